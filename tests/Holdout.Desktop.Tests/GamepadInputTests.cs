/*
 * Hands made-up keyboard and pad states to the desktop's input layer and reads the effect in the
 * running play scene: the joystick's direction, whether the attack system fires, and which windows
 * are open. The constructor brings the host into the scene, and Frame then plays one frame at a
 * time, keeping the states it was given as the next frame's "before". A key or button counts as
 * held only while each new state still contains it, so tests pass default to let go. The last test
 * leaves the scene out and feeds an InputState directly.
 */
using Holdout.Desktop.Input;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Combat;
using Holdout.Game.Settings;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Joystick = Holdout.Engine.UI.Joystick;
using Key = Holdout.Engine.Input.Key;
using PadButton = Holdout.Engine.Input.GamepadButton;

namespace Holdout.Desktop.Tests;

/// <summary>
/// The keyboard and a gamepad through the desktop's input layer into the play scene: the walk actions'
/// keys and the pad's stick steer the on-screen joystick the player walks by, the fire action's key and
/// the pad's trigger fire, and a rebound key takes over from the old one.
/// </summary>
public sealed class GamepadInputTests
{
    private readonly EngineHost host;
    /// <summary>
    /// The map that Frame passes to the input layer, so a binding changed in a test counts from the
    /// next frame on.
    /// </summary>
    private readonly ActionMap actions;
    /// <summary>
    /// With the pad state below, what the previous frame held. A press or release is the difference
    /// between this and the new state; at first nothing is held.
    /// </summary>
    private KeyboardState keysBefore;
    private GamePadState padBefore;

    public GamepadInputTests()
    {
        host = GameClient.Create(new Log(), new Holdout.Game.Net.ClientSettings { ServerPort = 9 });
        host.Tick(1f / 60f);
        // A returning player: the card of the controls, which the back key would close first, was closed for good.
        var kept = host.Find("网络系统基础")!.GetComponent<Holdout.Game.Settings.SettingsSystem>()!.Settings;
        kept.Update(kept.Current with { ControlsCardClosed = true });
        host.Scenes.LoadSceneNow("GameScene");
        host.Tick(1f / 60f);
        actions = SettingsSystem.ActionsOf(host);
    }

    private Joystick Stick => host.Find("UI/HUD/摇杆")!.GetComponent<Joystick>()!;

    private AttackSystem Attack => host.Find("攻击系统")!.GetComponent<AttackSystem>()!;

    /// <summary>One frame with this keyboard and pad, fed as the window feeds them.</summary>
    private void Frame(KeyboardState keys, GamePadState pad)
    {
        // Fed before the tick, so that the scene's update in this same frame already sees the
        // input.
        DesktopInput.FeedKeys(host, actions, keys, keysBefore, pad, padBefore);
        host.Tick(1f / 60f);
        (keysBefore, padBefore) = (keys, pad);
    }

    /// <summary>
    /// All controls not named are at rest. The buttons are flags joined with OR, starting from 0 so
    /// that an empty list is valid. A default GamePadState, by contrast, stands for a pad that is
    /// not connected.
    /// </summary>
    private static GamePadState Pad(float stickX = 0, float stickY = 0, float rightTrigger = 0, params Buttons[] buttons) =>
        new(new GamePadThumbSticks(new Vector2(stickX, stickY), Vector2.Zero), new GamePadTriggers(0f, rightTrigger), new GamePadButtons(buttons.Aggregate((Buttons)0, (a, b) => a | b)), default(GamePadDPad));

    [Fact]
    public void A_rebound_walk_key_steers_and_its_old_key_no_longer_does()
    {
        Frame(new KeyboardState(Keys.W), default);
        Assert.Equal(new System.Numerics.Vector2(0, 1), Stick.Direction);
        // Lets W go, so that pressing it after the rebinding is a new press and not one still
        // held.
        Frame(default, default);

        // Replaces the binding in slot 0, where W was, so W should now steer nothing.
        actions.BindKey(GameAction.WalkForward, 0, Key.I, out _);
        Frame(new KeyboardState(Keys.W), default);
        Assert.Equal(System.Numerics.Vector2.Zero, Stick.Direction);
        Frame(new KeyboardState(Keys.I), default);
        Assert.Equal(new System.Numerics.Vector2(0, 1), Stick.Direction);
    }

    [Fact]
    public void While_typing_only_the_function_keys_reach_the_game_so_F4_still_opens_and_closes_the_inspector()
    {
        var inspector = host.Find("网络系统基础")!.GetComponent<Holdout.Game.UI.ProtocolInspector>()!;
        // Opens the chat input to give the UI a focused field; the focus is what keeps ordinary
        // keys from the game.
        host.Find("UI")!.GetComponentInChildren<Holdout.Game.UI.GameWindowKeys>()!.OpenChatInput();
        host.Tick(1f / 60f);
        Assert.NotNull(host.Ui.Focused);

        Frame(new KeyboardState(Keys.W, Keys.Space), default);
        Assert.Equal(System.Numerics.Vector2.Zero, Stick.Direction);
        Assert.False(Attack.IsFire);
        Assert.False(host.Input.IsKeyHeld(Key.W));

        // W and Space stay down through the following frames, so F4 is the one key that changes.
        Frame(new KeyboardState(Keys.W, Keys.Space, Keys.F4), default);
        Assert.True(inspector.Open);
        // F4 has to come up here, or the next frame would see it as still held and not as a second
        // press.
        Frame(new KeyboardState(Keys.W, Keys.Space), default);
        Frame(new KeyboardState(Keys.W, Keys.Space, Keys.F4), default);
        Assert.False(inspector.Open);
        // Opening and closing the inspector must not take the focus from the chat input.
        Assert.NotNull(host.Ui.Focused);
    }

    [Fact]
    public void The_pad_stick_steers_through_the_same_joystick_and_a_disconnected_pad_lets_go()
    {
        // The check below asks for a clear push to the right, not for exactly 0.6.
        Frame(default, Pad(stickX: 0.6f));
        Assert.True(Stick.Direction.X > 0.3f, Stick.Direction.ToString());
        Frame(default, default);
        Assert.Equal(System.Numerics.Vector2.Zero, Stick.Direction);
    }

    [Fact]
    public void The_right_trigger_pulled_past_halfway_fires_like_the_fire_key()
    {
        // Below half the trigger does nothing, at 0.9 it fires, and letting go ends the fire.
        Frame(default, Pad(rightTrigger: 0.3f));
        Assert.False(Attack.IsFire);
        Frame(default, Pad(rightTrigger: 0.9f));
        Assert.True(Attack.IsFire);
        Frame(default, default);
        Assert.False(Attack.IsFire);

        Frame(new KeyboardState(Keys.Space), default);
        Assert.True(Attack.IsFire);
        // Space is let go before the rebinding, so that fire left over from the old key cannot
        // blur the check.
        Frame(default, default);
        actions.BindKey(GameAction.Fire, 0, Key.K, out _);
        Frame(new KeyboardState(Keys.Space), default);
        Assert.False(Attack.IsFire);
    }

    [Fact]
    public void The_back_action_pad_button_is_the_back_key_and_rebinding_moves_it()
    {
        Frame(default, Pad(buttons: Buttons.B));
        // The pattern is false for a missing window as well as for an inactive one.
        Assert.True(host.Find("UI/退出窗口") is { ActiveSelf: true });
        // Puts the window away by hand, and the next frame releases B, so the second half starts
        // with nothing open or held.
        host.Find("UI/退出窗口")!.SetActive(false);
        Frame(default, default);

        actions.BindPad(GameAction.Back, PadButton.Start, out _);
        Frame(default, Pad(buttons: Buttons.B));
        // Find does not return the window put away above, so null means that B opened nothing.
        Assert.Null(host.Find("UI/退出窗口"));
        Frame(default, Pad(buttons: Buttons.Start));
        Assert.True(host.Find("UI/退出窗口") is { ActiveSelf: true });
    }

    [Fact]
    public void Pad_buttons_reach_the_engine_as_they_go_down_and_up()
    {
        var input = new Holdout.Engine.Input.InputState();
        // With default as the state before, both buttons count as going down in this feed.
        GamepadButtons.Feed(input, Pad(buttons: [Buttons.A, Buttons.LeftShoulder]), default);
        Assert.True(input.WasPadPressed(PadButton.A) && input.IsPadHeld(PadButton.LeftShoulder));
        // The shoulder button is in the earlier state and missing from the new one, so it goes up;
        // A is in both and stays held.
        GamepadButtons.Feed(input, Pad(buttons: Buttons.A), Pad(buttons: [Buttons.A, Buttons.LeftShoulder]));
        Assert.True(input.IsPadHeld(PadButton.A));
        Assert.False(input.IsPadHeld(PadButton.LeftShoulder));
    }
}
