/*
 * Checks when the controls card appears on entering the game scene and what closing it stores.
 * Each test builds its own scene with the card switched on, and the later ones load the game scene
 * again to stand for another entry. The settings object outlives that reload, so its
 * ControlsCardClosed flag decides whether the card returns. The last test also writes the settings
 * to a temporary folder and reads them back.
 */
using Holdout.Game.Scenes;
using Holdout.Game.Settings;
using Holdout.Game.Tests.Trade;
using Holdout.Game.Tests.World;

namespace Holdout.Game.Tests.UI;

/// <summary>The card of the controls on entering the world, and the settings that remember it closed for good.</summary>
public sealed class ControlsCardTests : IDisposable
{
    /// <summary>
    /// A fresh GUID keeps runs from sharing a folder. The path is merely composed here, so Dispose
    /// checks that the folder exists before deleting it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "holdout-card-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static Holdout.Engine.Core.Node Card(PlayScene play) => play.Host.Find("UI")!.FindChild("窗口层/操作说明")!;

    [Fact]
    public void A_new_player_entering_the_world_sees_every_control_on_the_card()
    {
        using var play = new PlayScene(showControlsCard: true);
        var card = Card(play);
        Assert.True(card.ActiveInHierarchy);
        var rows = card.FindChild("窗口/内容区/按键列表")!.Children;
        // The comparison covers order as well as content, so adding or moving a control on the
        // card means changing this list.
        Assert.Equal(["W A S D", "鼠标", "鼠标左键", "1 / 2 / 3", "B", "R", "I", "F", "Enter", "Esc"], rows.Select(r => r.Name));
        Assert.All(rows, r => Assert.NotEqual("", r.Child("作用")!.GetComponent<Holdout.Engine.UI.Text>()!.Content));
    }

    [Fact]
    public void Got_it_closes_the_card_until_the_next_entry_and_Esc_does_the_same()
    {
        using var play = new PlayScene(showControlsCard: true);
        TradeScene.Press(Card(play).FindChild("窗口/内容区/知道了")!);
        Assert.False(Card(play).ActiveSelf);
        // This button closes the card without setting the flag, which is why loading the scene
        // again brings it back.
        Assert.False(play.Settings!.Current.ControlsCardClosed);
        play.Host.Scenes.LoadScene(SceneNames.Game);
        play.Frame(2);
        Assert.True(Card(play).ActiveInHierarchy);
        play.Host.Input.PressBack();
        play.Frame();
        Assert.False(Card(play).ActiveSelf);
        // The card uses up the back key: the same press must not also open the leave window.
        Assert.False(play.Host.Find("UI")!.Child("退出窗口")!.ActiveSelf);
    }

    [Fact]
    public void Closed_for_good_the_card_stays_closed_on_later_entries_and_in_the_saved_settings()
    {
        string path = Path.Combine(folder, SettingsFile.FileName);
        using var play = new PlayScene(showControlsCard: true);
        var settings = play.Settings!;
        TradeScene.Press(Card(play).FindChild("窗口/内容区/不再显示")!);
        Assert.False(Card(play).ActiveSelf);
        // The flag is set by the button press itself, and the reload below must respect it.
        Assert.True(settings.Current.ControlsCardClosed);
        play.Host.Scenes.LoadScene(SceneNames.Game);
        play.Frame(2);
        Assert.False(Card(play).ActiveSelf);

        // Written to settings.json and read back by the next start.
        var saved = new PlayerSettings(path, settings.Current);
        saved.Update(settings.Current);
        Assert.True(PlayerSettings.Load(path).Current.ControlsCardClosed);
        // The key is checked in the raw text as well, because a renamed property could still pass
        // the round trip while no longer matching files already saved.
        Assert.Contains("\"controlsCardClosed\": true", File.ReadAllText(path), StringComparison.Ordinal);
    }
}
