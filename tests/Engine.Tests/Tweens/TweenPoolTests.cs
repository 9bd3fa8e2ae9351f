using Engine.Tweens;
using Kestrolan.Fixtures;

namespace Engine.Tests.Tweens;

/// <summary>A tween object goes back to the pool once, so two later tweens never share one.</summary>
public sealed class TweenPoolTests : EngineTest
{
    private static TweenSequence BuildSequence(List<float> into)
    {
        var s = Tween.Sequence();
        s.Append(Tween.Value(0f, 1f, 1f, v => into.Add(v)));
        s.Join(Tween.Value(0f, 1f, 1f, v => into.Add(v)));
        return s;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sequence_gone_in_the_frame_it_was_built_leaves_no_shared_tween(bool byReset)
    {
        var seen = new List<float>();
        // Built outside a frame, so its children are still listed when it goes.
        var s = BuildSequence(seen);
        if (byReset) EngineLoop.Reset();
        else
        {
            s.Kill();
            EngineLoop.Step(0.1f);
        }
        var a = new List<float>();
        var b = new List<float>();
        var ta = Tween.Value(0f, 10f, 1f, a.Add).WithEase(Ease.Linear);
        var tb = Tween.Value(0f, 20f, 1f, b.Add).WithEase(Ease.Linear);
        EngineLoop.Step(0.25f);
        Assert.True(ta.IsActive && tb.IsActive);
        Assert.Equal(2.5f, a[^1], 2);
        Assert.Equal(5f, b[^1], 2);
    }
}
