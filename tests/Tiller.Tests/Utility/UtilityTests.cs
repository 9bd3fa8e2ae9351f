/*
 * Exercises the utility helpers against the fixture's simulated engine: UI pieces hang under
 * UIRoot, files go below DataDir, and time moves only through Step. Callbacks append to a local
 * list, so one comparison checks which ran, how often and in what order. The click and trigger
 * hooks are static and outlive a test, which is why Dispose clears them.
 */
using Engine;
using Engine.UI;
using Tiller.Tests.UI;
using static Tiller.Utility;

namespace Tiller.Tests.Utilities;

/// <summary>The utility helpers: button and trigger wiring, layout refresh, time, files, XOR and timers.</summary>
public sealed class UtilityTests : PanelFixture
{
    public override void Dispose()
    {
        UIButton.BtnClickPreCallback = null;
        UIButton.BtnTriggerPreCallback = null;
        base.Dispose();
    }

    [Fact]
    public void A_wired_button_runs_the_pre_click_hook_then_only_its_latest_action()
    {
        var button = MakeRect("b", UIRoot).GameObject.AddComponent<Button>();
        var calls = new List<string>();
        UIButton.BtnClickPreCallback = (s, v) => calls.Add($"pre {s} {v}");

        // Both calls target the same button, the second through its GameObject. The later call
        // replaces the action, the hook's arguments and the scale effect, so one press logs "pre
        // None Success" and "second" only.
        UIButton.AddButtonListener(button, () => calls.Add("first"), BtnEffectType.Scale, BtnSoundType.NormalClick, BtnVibrationType.LightImpact);
        UIButton.AddButtonListener(button.GameObject, () => calls.Add("second"), BtnEffectType.ScaleInner, BtnSoundType.None, BtnVibrationType.Success, 0.5f);
        button.Press();

        Assert.Equal(new[] { "pre None Success", "second" }, calls);
        Assert.Null(button.GetComponent<UIButtonClickScaleEffect>());
        Assert.Equal(0.5f, button.GetComponent<UIButtonClickScaleInnerEffect>()!.pressScale);

        // Choosing no effect must remove the component that an earlier call added.
        UIButton.ChangeClickHandler(button.GameObject, BtnEffectType.None);
        Assert.Null(button.GetComponent<UIButtonClickScaleInnerEffect>());
        Assert.Null(button.GetComponent<UIButtonClickScaleEffect>());
    }

    /// <summary>
    /// Unlike button listeners, trigger entries pile up, each with its own hook call just before
    /// its action. The scale effect is still added only once.
    /// </summary>
    [Fact]
    public void Event_trigger_wiring_adds_entries_after_the_existing_ones()
    {
        var go = MakeRect("t", UIRoot).GameObject;
        var calls = new List<string>();
        UIButton.BtnTriggerPreCallback = (s, _) => calls.Add("pre " + s);
        UIButton.AddEventTriggerListener(go, () => calls.Add("one"), PointerEventKind.Down, BtnEffectType.Scale, BtnSoundType.NormalClick, BtnVibrationType.None);
        UIButton.AddEventTriggerListener(go, () => calls.Add("two"), PointerEventKind.Down, BtnEffectType.Scale, BtnSoundType.None, BtnVibrationType.None);

        go.GetComponent<PointerEventTrigger>()!.OnPointerDown(null!);

        Assert.Equal(new[] { "pre NormalClick", "one", "pre None", "two" }, calls);
        Assert.Single(go.GetComponents<UIButtonClickScaleEffect>());
    }

    [Fact]
    public void RefreshLayout_rebuilds_one_frame_later()
    {
        var panel = MakeRect("layout", UIRoot);
        panel.GameObject.AddComponent<VerticalLayoutGroup>();
        var child = MakeRect("child", panel);
        Step();
        // Counted after a frame, so rebuilds caused by creating the objects are not mistaken for
        // the requested one.
        var before = LayoutRebuilder.RebuildCount;

        Utility.UI.RefreshLayout(panel);
        Assert.Equal(before, LayoutRebuilder.RebuildCount);
        Step(2);
        Assert.True(LayoutRebuilder.RebuildCount > before);
        _ = child;
    }

    /// <summary>
    /// 90061 is 86400 + 3600 + 60 + 1, one of each unit. Zero seconds has no part left to print and
    /// gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(3661, "1小时1分钟1秒")]
    [InlineData(86400, "1天")]
    [InlineData(90061, "1天1小时1分钟1秒")]
    public void Duration_text_leaves_out_zero_parts(int seconds, string text)
        => Assert.Equal(text, Utility.Time.ToString(seconds));

    [Fact]
    public void Timestamps_read_without_time_zones()
    {
        Assert.Equal(new DateTime(1970, 1, 2), Utility.Time.GetDateTime(86400));
        Assert.Equal(86400d, Utility.Time.GetTimestamp(new DateTime(1970, 1, 2)));
        // The timestamp is read before the clock, so the difference can only be zero or slightly
        // negative.
        Assert.InRange(Utility.Time.Timestamp - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -2, 0);
    }

    [Fact]
    public void Files_read_missing_paths_as_empty_and_write_creating_folders()
    {
        var missing = System.IO.Path.Combine(DataDir, "none.txt");
        Assert.Equal("", Files.ReadStringByFile(missing));
        Assert.True(Logged(Engine.LogLevel.Info, "path dont exists ! : " + missing));
        Assert.Null(Files.ReadBytesByFile(missing));

        var path = System.IO.Path.Combine(DataDir, "a", "b", "c.txt");
        Files.WriteStringByFile(path, "héllo");
        Assert.Equal("héllo", Files.ReadStringByFile(path));
        // "h" is 0x68 and "é" takes the two bytes C3 A9 in UTF-8; a byte-order mark would push
        // them back by three.
        Assert.Equal(new byte[] { 0x68, 0xC3, 0xA9 }, Files.ReadBytesByFile(path)![..3]); // no byte-order mark

        // Here the parent "folder" is the file c.txt, so the write must fail. The failure is
        // logged and does not reach the caller as an exception.
        Files.WriteBytesByFile(System.IO.Path.Combine(path, "under-a-file.bin"), new byte[] { 1 });
        Assert.True(Logged(Engine.LogLevel.Error, "File Write Fail! \n"));
    }

    [Fact]
    public void Xor_twice_restores_and_concatenation_makes_a_new_array()
    {
        var data = new byte[] { 1, 2, 250 };
        // The array is changed in place and returned, so callers that need the old bytes must copy
        // them first.
        Assert.Same(data, Encrypt.XOR(data, 0x5A));
        Assert.Equal(new byte[] { 1 ^ 0x5A, 2 ^ 0x5A, 250 ^ 0x5A }, data);
        Encrypt.XOR(data, 0x5A);
        Assert.Equal(new byte[] { 1, 2, 250 }, data);
        Assert.Equal(new byte[] { 1, 2, 250, 9 }, Encrypt.ConcatenateBytes(data, new byte[] { 9 }));
    }

    [Fact]
    public void Timers_count_game_time_and_stop_with_their_token()
    {
        var calls = new List<string>();
        Utility.Timer.SetInterval(100, () => calls.Add("tick"), () => calls.Add("done"), default, 3);
        // 30 steps of 20 ms make 600 ms, twice what three ticks need, so a fourth tick would show
        // up.
        Step(30, 0.02f);
        Assert.Equal(new[] { "tick", "tick", "tick", "done" }, calls);

        calls.Clear();
        // With the scale at zero, 400 ms of steps add no game time. After it is restored, five
        // steps give 100 ms, enough for the 50 ms timeout.
        Engine.Time.timeScale = 0;
        Utility.Timer.SetTimeout(50, () => calls.Add("timeout"));
        Step(20, 0.02f);
        Assert.Empty(calls);
        Engine.Time.timeScale = 1;
        Step(5, 0.02f);
        Assert.Equal(new[] { "timeout" }, calls);

        calls.Clear();
        using var cts = new CancellationTokenSource();
        // 250 / 100 = 2.5, yet three ticks are expected before the end callback, so the part
        // interval counts as a whole one.
        Utility.Timer.SetIntervalTime(100, () => calls.Add("t"), 250, () => calls.Add("end"), cts.Token);
        Step(30, 0.02f);
        Assert.Equal(new[] { "t", "t", "t", "end" }, calls);

        calls.Clear();
        Utility.Timer.SetInterval(100, () => calls.Add("never"), null, cts.Token);
        Utility.Timer.DelayFrame(3, () => calls.Add("frame"), cts.Token);
        // Cancelled before the first step, so neither the interval nor the frame delay may fire
        // even once.
        cts.Cancel();
        Step(20, 0.02f);
        Assert.Empty(calls);
    }
}
