using Holdout.Engine.Core;
using Holdout.Game.Tests.Trade;
using Holdout.Game.Tests.World;

namespace Holdout.Game.Tests.UI;

/// <summary>The back key (Esc) in build mode: it closes what is open over it, then leaves build mode, and only then asks to leave the game.</summary>
public sealed class BuildModeBackTests : IDisposable
{
    private readonly PlayScene play = new(localId: 7);

    public void Dispose() => play.Dispose();

    private Node Ui(string path) => play.Host.Find("UI")!.FindChild(path)!;

    private void Back()
    {
        play.Host.Input.PressBack();
        play.Frame();
    }

    [Fact]
    public void Esc_closes_the_window_over_build_mode_then_leaves_build_mode_with_the_weapons_back_then_asks_to_leave()
    {
        TradeScene.Press(Ui("普通模式UI/建造按钮"));
        play.Frame();
        var bar = Ui("普通模式UI/建造模式");
        Assert.True(bar.ActiveSelf);
        Ui("属性界面").SetActive(true);

        Back();
        Assert.False(Ui("属性界面").ActiveSelf);
        Assert.True(bar.ActiveSelf);

        Back();
        Assert.False(bar.ActiveSelf);
        Assert.False(Ui("退出窗口").ActiveSelf);
        Assert.True(Ui("HUD/开火").ActiveInHierarchy, "the fire button did not come back with build mode left");

        Back();
        Assert.True(Ui("退出窗口").ActiveSelf);
    }
}
