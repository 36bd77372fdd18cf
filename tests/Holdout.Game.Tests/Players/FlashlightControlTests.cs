/*
 * Checks the flashlight control from input to message and from record to button. The F key and the
 * HUD button send a LightToggle request, while the player record's OpenLight drives the button's
 * colour. Tests read the outgoing messages through Toggles, which consumes them, so each test
 * first empties what scene start-up sent.
 */
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Game.Tests.World;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.Tests.Players;

public class FlashlightControlTests
{
    /// <summary>
    /// A toggle whose payload cannot be read becomes a default value instead of being skipped, so
    /// it still counts and spoils the comparison.
    /// </summary>
    private static List<LightToggle> Toggles(PlayScene play) =>
        play.TakeSent().Where(f => f.Head == ClientHead.LightToggle).Select(f => LightToggle.TryRead(f.Payload, out var t) ? t : default).ToList();

    /// <summary>Presses and releases the pointer at the middle of a HUD node, as a click on the screen.</summary>
    private static void Tap(PlayScene play, string path)
    {
        var host = play.Host;
        var node = host.Find(path)!;
        var rect = UiLayout.RectOf(node, host.ScreenWidth, host.ScreenHeight);
        float scale = host.Find("UI")!.GetComponent<Canvas>()!.ScaleFor(host.ScreenWidth, host.ScreenHeight);
        // The layout rectangle is in canvas units and the pointer works in screen units, so the
        // centre is multiplied by the canvas scale.
        float x = (rect.X + rect.Width / 2) * scale, y = (rect.Y + rect.Height / 2) * scale;
        host.Input.Pointer(PointerAction.Down, x, y);
        // A frame between press and release lets the HUD see them as two separate events.
        play.Frame();
        host.Input.Pointer(PointerAction.Up, x, y);
        play.Frame();
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_F_key_asks_for_the_other_state_and_changes_nothing_itself(bool on, bool asked)
    {
        using var play = new PlayScene(40.5f, 40.5f);
        play.Frame(2);
        // The state is set on the record after the start-up frames, and the expected request is
        // its opposite: off asks for true, on asks for false.
        play.Me.OpenLight = on;
        play.TakeSent();
        play.Host.Input.TapKey(Holdout.Engine.Input.Key.F);
        play.Frame();
        var toggle = Assert.Single(Toggles(play));
        Assert.Equal(new LightToggle(3, asked), toggle);
        Assert.Equal(on, play.Me.OpenLight);
        // A second frame without a new tap must send nothing, so one press is one request.
        play.Frame();
        Assert.Empty(Toggles(play));
    }

    [Fact]
    public void The_HUD_button_sends_the_toggle()
    {
        using var play = new PlayScene(40.5f, 40.5f);
        play.Frame(2);
        play.TakeSent();
        Tap(play, "UI/HUD/手电筒");
        // The 3 is the local player's id, and true is asked for because the record's light is
        // still off.
        Assert.Equal([new LightToggle(3, true)], Toggles(play));
        Assert.Equal("手电筒", play.Host.Find("UI/HUD/手电筒/Text")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_button_lights_up_while_the_record_says_the_flashlight_is_on()
    {
        using var play = new PlayScene(40.5f, 40.5f);
        play.Frame(2);
        var button = play.Host.Find("UI/HUD/手电筒")!;
        var face = button.GetComponent<Image>()!;
        var light = button.GetComponent<Holdout.Game.UI.FlashlightButtonLight>()!;
        Assert.Equal(light.Off, face.Color);
        play.Me.OpenLight = true;
        play.Frame();
        Assert.Equal(light.On, face.Color);
        // If both colours were equal, the colour checks before and after would pass without the
        // button ever changing.
        Assert.NotEqual(light.Off, light.On);
        play.Me.OpenLight = false;
        play.Frame();
        Assert.Equal(light.Off, face.Color);
    }
}
