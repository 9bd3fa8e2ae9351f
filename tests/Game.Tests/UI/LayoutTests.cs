/*
 * Opens six panels at once and, after two frames, checks that no error was logged, that each sits
 * on its expected layer and that the parts its view works with are present.
 */
using Engine;
using Game.UI;
using Velk.UI;

namespace Game.Tests.GameUI;

/// <summary>Every shipped panel layout loads, opens on its layer and has the references its view needs.</summary>
public sealed class LayoutTests : GameUITest
{
    [Fact]
    public void Every_panel_opens_on_its_layer_without_errors()
    {
        var start = StartPanel.Create();
        var victory = GameVictoryPanel.Create(null);
        var loading = EnterLevelLoading.Create(() => { });
        var wipe = ClickTransformPanel.Create(null);
        var banner = Announce.Create(3, -1f);
        var waiting = WaitingPopup.Create(false);
        Step(2);
        // Checked first, so a layout that logs an error fails here before a missing reference
        // hides the cause.
        Assert.Empty(LogMessages(LogLevel.Error));
        Assert.Equal(UILayer.Normal, start!.Layer);
        Assert.Equal(UILayer.Popup, victory!.Layer);
        Assert.Equal(UILayer.Popup, loading!.Layer);
        Assert.Equal(UILayer.Top, wipe!.Layer);
        Assert.Equal(UILayer.Top, banner!.Layer);
        Assert.Equal(UILayer.System, waiting!.Layer);
        Assert.NotNull(start.PlayBtn);
        Assert.NotNull(start.spineCtrl!.GetAnimationState());
        Assert.NotNull(victory.NextBtn);
        Assert.NotNull(victory.spineCtrl!.GetAnimationState());
        Assert.NotNull(loading._pageEffect!.PageMaterial);
        Assert.NotNull(loading._brushEffect!.MaskRT);
        // The 3 passed to Create comes out as the banner text.
        Assert.Equal("Level 3", banner.LevelTxt!.Content);
        Assert.NotNull(waiting.rotateHandle);
    }
}
