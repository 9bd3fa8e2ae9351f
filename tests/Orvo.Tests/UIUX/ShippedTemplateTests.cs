/*
 * Builds the alert dialog, standard dialog and navigation bar from the templates the kit ships,
 * then drives them as a user would. A loader backed by Resources and a translator that echoes its
 * keys stand in for the host. The dialog tests install both before building, show the dialog, step
 * a few frames, press a button and wait for the result. Each test ends by requiring an empty error
 * log, so a template that works but logs an error still fails.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Popup;
using Orvo.SDK.Framework.Utils.Resources;
using Orvo.SDK.UIUX.Base;
using Orvo.SDK.UIUX.Widget;

namespace Orvo.Tests.UIUX;

/// <summary>The kit's shipped templates, loaded as a host would load them, make working widgets.</summary>
public sealed class ShippedTemplateTests : OrvoTest
{
    /// <summary>
    /// Wraps synchronous Resources loads in completed tasks, so a build here does not wait a frame
    /// for its assets.
    /// </summary>
    private sealed class ResourceLoader : SDK.Framework.Utils.Resources.IAssetLoader
    {
        public Task<EngineObject?> LoadObject(string key) => Task.FromResult<EngineObject?>(Resources.Load<GameObject>(key));
        public Task<Sprite?> LoadSprite(string spriteNameOrPath, string? atlasPath) => Task.FromResult(Resources.Load<Sprite>(spriteNameOrPath));
        public Task<Font?> LoadFont(string key) => Task.FromResult(Resources.Load<Font>(key));
    }

    /// <summary>
    /// Returning the key as its own text lets the tests find and compare labels by the keys they
    /// passed in.
    /// </summary>
    private sealed class Texts : ITranslator
    {
        public string? GetRegionCode() => "US";
        public void SetRegionCode(string code) { }
        public string? GetText(string key) => key;
    }

    /// <summary>
    /// Gives the widgets a canvas of 1080 × 2340, so layout has a definite size to work from.
    /// </summary>
    private static Transform Parent()
    {
        var go = new GameObject("canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        ((RectTransform)go.Transform).SizeDelta = new Vector2(1080, 2340);
        return go.Transform;
    }

    [Theory]
    [InlineData(true, AlertDialogResult.Positive)]
    [InlineData(false, AlertDialogResult.Negative)]
    public void The_alert_dialog_reports_the_choice_of_the_button_showing_its_label(bool pressPositiveLabel, AlertDialogResult expected)
    {
        UseEngineContext();
        AssetUtils.Initialize(new ResourceLoader());
        OrvoApp.Init(new Texts(), null);
        var builder = Wait(new AlertDialogBuilder().SetParent(Parent()).SetProps(new AlertDialogProps
        {
            path = OrvoUIKitDefine.ALERT_PREFAB_PATH,
            titleProps = new AutoSizeTextProps { textContentKey = "Title" },
            positiveProps = new OrvoButtonProps { actionKey = "Yes" },
            negativeProps = new OrvoButtonProps { actionKey = "No" },
        }).Build());
        var view = builder.View!;
        var show = builder.ShowAsync();
        Step(3);
        // The button is found by the label it shows and not by a view field, so a dialog that
        // swapped labels and results would be caught. Single also fails if the label is missing or
        // appears twice.
        var pressed = view.operation!.GetComponentsInChildren<OrvoButton>().Single(b => b.actionText!.Content == (pressPositiveLabel ? "Yes" : "No"));
        pressed.button!.Press();
        Step();
        Assert.Equal(expected, Wait(show));
        // Joining the messages makes a failed assertion print the logged errors themselves.
        Assert.Equal("", string.Join(" | ", LogMessages(LogLevel.Error)));
    }

    [Fact]
    public void The_standard_dialog_lays_out_and_closes_with_ignore()
    {
        UseEngineContext();
        AssetUtils.Initialize(new ResourceLoader());
        OrvoApp.Init(new Texts(), null);
        var builder = Wait(new StandardDialogBuilder().SetParent(Parent()).SetProps(new StandardDialogProps
        {
            path = OrvoUIKitDefine.DIALOG_PREFAB_PATH,
            titleProps = new AutoSizeTextProps { textContentKey = "Rate us" },
            summaryProps = new AutoSizeTextProps { textContentKey = "Tell us what you think" },
            primaryProps = new OrvoButtonProps { actionKey = "OK" },
        }).Build());
        var view = builder.View!;
        var show = builder.ShowAsync();
        Step(3);
        // The primary props name no style, so the button must carry the background colour of the
        // registered Default:Primary style.
        Assert.Equal(OrvoButton.FindStyle("Default:Primary")!.activeDecorator!.backgroundColor, view.primaryButton!.backgroundImage!.Color);
        var label = view.primaryButton.actionText!;
        Assert.Equal(1, label.LineCount);
        // Half a unit of slack absorbs rounding; a narrower label would wrap or clip the text.
        Assert.True(label.RectTransform.Size.X >= label.PreferredWidth - 0.5f, "the action label is as wide as its text");
        // No secondary props were given, so that button is hidden and the end gap takes its larger
        // value of 128. The subtitle, also without props, is hidden too.
        Assert.False(view.secondaryButton!.GameObject.ActiveSelf);
        Assert.Equal(128f, view.endGap!.Size.Y, 2);
        Assert.False(view.subTitle!.GameObject.ActiveSelf);
        Assert.Equal("OK", view.primaryButton!.actionText!.Content);
        view.closeButton!.Press();
        Step();
        Assert.Equal(StandardDialogResult.Ignore, Wait(show));
        Assert.Equal("", string.Join(" | ", LogMessages(LogLevel.Error)));
    }

    [Fact]
    public void The_navigation_bar_template_builds_its_items()
    {
        OrvoApp.Init(new Texts(), null);
        var bar = NavigationBar.Create(new NavigationBarSpec { Container = Parent(), Items = [new() { ID = 1, Title = "Home" }, new() { ID = 2, Title = "Shop" }] });
        Assert.NotNull(bar);
        // Two item specs produce three entries, so the list holds more than the tappable items;
        // the lookup below therefore filters by view type before matching the ID.
        Assert.Equal(3, bar!.Items.Count);
        Step();
        // Taps by item ID, not by position in the list.
        bar.OnTapItem(2);
        Assert.True(bar.Items.OfType<NavigationBarItemView>().Single(v => v.ID == 2).IsSelected);
        Assert.Equal("", string.Join(" | ", LogMessages(LogLevel.Error)));
    }
}
