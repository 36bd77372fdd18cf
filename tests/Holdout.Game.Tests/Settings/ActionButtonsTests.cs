/*
 * Drives the play scene through its key input and checks that an action bound to a key does what
 * its button does, and that the HUD shows the keys now bound. Each test gets a CombatScene of its
 * own, disposed afterwards. Input takes effect in a frame, so a key or binding change is followed
 * by one before anything is checked.
 */
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Game.Settings;
using Holdout.Game.Tests.Combat;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.Tests.Settings;

/// <summary>The actions that stand for buttons of the play scene, and the HUD's key captions following the bindings.</summary>
public sealed class ActionButtonsTests : IDisposable
{
    private readonly CombatScene s = new();

    public void Dispose() => s.Dispose();

    private void Tap(Key key)
    {
        s.Host.Input.TapKey(key);
        s.Frame();
    }

    [Fact]
    public void The_build_key_opens_build_mode_then_builds_and_the_map_key_hides_and_shows_the_minimap()
    {
        var bar = s.Host.Find("UI/普通模式UI/建造模式");
        Assert.Null(bar);
        Tap(Key.B);
        bar = s.Host.Find("UI/普通模式UI/建造模式");
        Assert.True(bar is { ActiveSelf: true });
        // Drops the requests sent so far, so the next check sees only those of the second press.
        s.Sent<BuildRequest>();
        // Build mode opens with nothing chosen, when building asks for nothing; once a building is chosen B asks for it.
        Tap(Key.B);
        Assert.Empty(s.Sent<BuildRequest>());
        s.Host.Find("建造系统")!.GetComponent<Holdout.Game.Building.BuildingSystem>()!.ChooesBuilding(20);
        Tap(Key.B);
        Assert.Single(s.Sent<BuildRequest>());

        Tap(Key.M);
        // The minimap counts as hidden when Find gives null for its path.
        Assert.Null(s.Host.Find("UI/HUD/小地图"));
        Tap(Key.M);
        Assert.NotNull(s.Host.Find("UI/HUD/小地图"));
    }

    [Fact]
    public void The_use_key_presses_the_enter_building_button_only_while_it_shows()
    {
        int used = 0;
        // The button starts hidden, so it is taken from its parent through Child; the first press
        // of G must then do nothing.
        var enter = s.Host.Find("UI/普通模式UI")!.Child("使用建筑")!;
        enter.GetComponent<Button>()!.AddListener(() => used++);
        Tap(Key.G);
        Assert.Equal(0, used);
        enter.SetActive(true);
        Tap(Key.G);
        Assert.Equal(1, used);
    }

    [Fact]
    public void The_captions_on_the_HUD_follow_a_rebinding()
    {
        var flashlight = s.Host.Find("UI/HUD/手电筒/快捷键")!.GetComponent<Text>()!;
        var attributes = s.Host.Find("UI/HUD/属性按钮/Text")!.GetComponent<Text>()!;
        // The flashlight's caption is the bare key, while the attributes button sets it in
        // brackets after its label.
        Assert.Equal(("F", "属性 (C)"), (flashlight.Content, attributes.Content));
        var map = SettingsSystem.ActionsOf(s.Host);
        map.BindKey(GameAction.Flashlight, 0, Key.L, out _);
        map.BindKey(GameAction.Attributes, 0, Key.Tab, out _);
        s.Frame();
        Assert.Equal(("L", "属性 (Tab)"), (flashlight.Content, attributes.Content));
    }
}
