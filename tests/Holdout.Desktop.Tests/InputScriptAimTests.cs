/*
 * Plays parsed input scripts against a client host and reads the result from the host's input
 * state and the attack system. A script does nothing by itself: each Play call is given the time
 * in seconds and carries out the steps due by then. Tests that need the effect on the game call
 * Play first and Tick after it, since the tick is what acts on the input and clears the flags that
 * last one frame.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Combat;
using Key = Holdout.Engine.Input.Key;

namespace Holdout.Desktop.Tests;

/// <summary>The input script's mouse and held keys: a cursor moved to a window point, a key held for a time.</summary>
public class InputScriptAimTests
{
    private static EngineHost PlayScene()
    {
        var host = GameClient.Create(new Log(), new Holdout.Game.Net.ClientSettings { ServerPort = 9 });
        host.Tick(1f / 60f);
        host.Scenes.LoadSceneNow("GameScene");
        host.Tick(1f / 60f);
        return host;
    }

    [Theory]
    [InlineData("1 mouse 10")]
    [InlineData("1 mouse a 10")]
    [InlineData("1 mouse 10 20 30")]
    [InlineData("1 mouse NaN 20")]
    [InlineData("1 holdkey Space")]
    [InlineData("1 holdkey Space soon")]
    [InlineData("1 holdkey Space -1")]
    [InlineData("1 holdkey Dance 2")]
    [InlineData("1 holdkey Space 2 3")]
    public void A_mouse_or_holdkey_line_that_makes_no_sense_is_refused_with_its_number(string line)
    {
        // A valid first line puts the bad one second, so the message must count lines and not
        // merely say 1.
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(["0 back", line]));
        Assert.Contains("line 2", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Mouse_moves_the_cursor_to_a_window_point_when_due()
    {
        var host = GameClient.Create(new Log());
        var script = InputScript.Parse(["1 mouse 640 360", "2 mouse 12.5 700"]);
        script.Play(host, 0.5, _ => { });
        Assert.Null(host.Input.Cursor);
        script.Play(host, 1, _ => { });
        Assert.Equal(new Vector2(640, 360), host.Input.Cursor);
        Assert.True(host.Input.CursorMoved);
        // The tick ends the moved flag but leaves the cursor where it was.
        host.Tick(0.016f);
        Assert.False(host.Input.CursorMoved);
        Assert.Equal(new Vector2(640, 360), host.Input.Cursor);
        // The step due at 2 s was never played at its exact time; a later Play catches up with it.
        script.Play(host, 3, _ => { });
        Assert.Equal(new Vector2(12.5f, 700), host.Input.Cursor);
    }

    [Fact]
    public void Holdkey_holds_the_fire_key_for_its_time_and_then_lets_go()
    {
        var host = PlayScene();
        var attack = host.Find("攻击系统")!.GetComponent<AttackSystem>()!;
        var script = InputScript.Parse(["# hold fire for a second and a half", "1 holdkey Space 1.5"]);
        var held = new List<(double At, bool Key, bool Firing)>();
        for (int i = 1; i <= 30; i++)
        {
            double now = i / 10.0;
            script.Play(host, now, _ => { });
            host.Tick(0.1f);
            held.Add((now, host.Input.IsKeyHeld(Key.Space), attack.IsFire));
        }
        // Held from 1.0 to 2.4 s and up at 2.5 s, since 1 + 1.5 is the release time. The bounds
        // lie half a step off the samples, so rounding in the times can't flip a case.
        Assert.All(held, h => Assert.Equal(h.At is > 0.95 and < 2.45, h.Key));
        Assert.All(held, h => Assert.Equal(h.Key, h.Firing));
        Assert.True(script.Done);
    }

    [Fact]
    public void A_key_held_for_no_time_goes_down_before_it_lets_go_so_it_is_a_tap()
    {
        var host = GameClient.Create(new Log());
        var script = InputScript.Parse(["1 holdkey D1 0", "1 holdkey Escape 0.5"]);
        script.Play(host, 1, _ => { });
        // Press and release both happen within this one Play, so the key is no longer held, yet
        // the press is still there for the next tick to see.
        Assert.True(host.Input.WasKeyPressed(Key.D1));
        Assert.False(host.Input.IsKeyHeld(Key.D1));
        Assert.True(host.Input.IsKeyHeld(Key.Escape));
        Assert.True(host.Input.BackPressed);
        script.Play(host, 1.5, _ => { });
        Assert.False(host.Input.IsKeyHeld(Key.Escape));
    }
}
