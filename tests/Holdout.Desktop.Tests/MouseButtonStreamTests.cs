/*
 * Pushes hand-built mouse events into SDL and checks what MouseButtonStream keeps of them and what
 * DesktopInput.Feed makes of that. The constructor readies SDL's event subsystem and starts the
 * stream, which must be running before Push is called. One test drains the stream directly; the
 * others pass it through Feed into an engine's input, with the held flag carried by reference from
 * frame to frame.
 */
using System.Runtime.InteropServices;
using Holdout.Desktop.Input;
using Holdout.Desktop.Native;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.UI;

namespace Holdout.Desktop.Tests;

/// <summary>The left button's presses and releases taken from SDL's own event queue, as the window's are.</summary>
public sealed class MouseButtonStreamTests : IDisposable
{
    private readonly MouseButtonStream stream;

    public MouseButtonStreamTests()
    {
        Assert.True(Sdl.Available, "the SDL library that MonoGame ships was not found");
        Assert.Equal(0, Sdl.InitSubSystem(Sdl.InitEvents));
        stream = MouseButtonStream.TryStart() ?? throw new InvalidOperationException("no event watch");
    }

    public void Dispose() => stream.Dispose();

    /// <summary>Queues one mouse event in SDL as its video driver would.</summary>
    private static void Push(uint type, byte button, int x, int y)
    {
        var e = Marshal.AllocHGlobal(Sdl.EventSize);
        try
        {
            // AllocHGlobal does not clear its memory, so fields not set below would hold
            // leftovers.
            for (int i = 0; i < Sdl.EventSize; i++) Marshal.WriteByte(e, i, 0);
            Marshal.WriteInt32(e, 0, (int)type);
            // Byte offsets follow SDL_MouseButtonEvent: button at 16, state at 17, x at 20, y at
            // 24. A motion event has x and y in the same places, and its button mask at 16 stays 0
            // here.
            Marshal.WriteByte(e, 16, button);
            Marshal.WriteByte(e, 17, type == Sdl.MouseButtonDown ? (byte)1 : (byte)0);
            Marshal.WriteInt32(e, 20, x);
            Marshal.WriteInt32(e, 24, y);
            // SDL returns 1 when the event was queued, 0 when a filter dropped it. It copies the
            // event, so the memory can be freed straight after.
            Assert.Equal(1, Sdl.PushEvent(e));
        }
        finally
        {
            Marshal.FreeHGlobal(e);
        }
    }

    /// <summary>
    /// Empties the stream in arrival order, so a second call returns only what was pushed since.
    /// </summary>
    private List<PointerEvent> Taken()
    {
        var all = new List<PointerEvent>();
        while (stream.TryTake(out var e)) all.Add(e);
        return all;
    }

    [Fact]
    public void Presses_and_releases_of_the_left_button_are_kept_in_order_with_their_positions()
    {
        Push(Sdl.MouseButtonDown, Sdl.ButtonLeft, 100, 200);
        Push(Sdl.MouseMotion, 0, 110, 210);
        Push(Sdl.MouseButtonDown, 3, 110, 210); // the right button is not the pointer
        Push(Sdl.MouseButtonUp, Sdl.ButtonLeft, 120, 220);
        Push(Sdl.MouseButtonDown, Sdl.ButtonLeft, 5, 6);
        Push(Sdl.MouseButtonUp, Sdl.ButtonLeft, 5, 6);
        // Six events go in and four come out: the motion and the right button's press are left
        // out.
        Assert.Equal(
            [new(PointerAction.Down, 100, 200), new(PointerAction.Up, 120, 220), new(PointerAction.Down, 5, 6), new(PointerAction.Up, 5, 6)],
            Taken());
    }

    [Fact]
    public void A_click_whose_press_and_release_fall_within_one_frame_presses_the_button()
    {
        var host = new EngineHost();
        int clicks = 0;
        host.Scenes.Register("Test", scene =>
        {
            var ui = scene.CreateNode("UI");
            ui.AddComponent(new Canvas());
            var node = ui.AddChild("按钮");
            // Centred and 200 by 60, so it covers (640, 360), the middle of a 1280 by 720 screen,
            // where the clicks land.
            node.AddComponent(new RectTransform()).Place(0.5f, 0.5f, 0, 0, 200, 60);
            node.AddComponent(new Button()).AddListener(() => clicks++);
        });
        host.Scenes.LoadSceneNow("Test");
        host.Tick(1f / 60f);

        bool held = false;
        Push(Sdl.MouseButtonDown, Sdl.ButtonLeft, 640, 360);
        Push(Sdl.MouseButtonUp, Sdl.ButtonLeft, 641, 361);
        // Both events wait in the stream before this one call. Comparing the button's state once a
        // frame would see it up both times and miss the click.
        DesktopInput.Feed(stream, host.Input, ref held, 641, 361, movedSinceLastFrame: false);
        host.Tick(1f / 60f);
        Assert.Equal(1, clicks);
        Assert.False(held);

        // Two clicks in one frame are two clicks.
        Push(Sdl.MouseButtonDown, Sdl.ButtonLeft, 640, 360);
        Push(Sdl.MouseButtonUp, Sdl.ButtonLeft, 640, 360);
        Push(Sdl.MouseButtonDown, Sdl.ButtonLeft, 640, 360);
        Push(Sdl.MouseButtonUp, Sdl.ButtonLeft, 640, 360);
        DesktopInput.Feed(stream, host.Input, ref held, 640, 360, movedSinceLastFrame: false);
        host.Tick(1f / 60f);
        // One click from the first frame and two from this one.
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_held_button_drags_to_where_the_mouse_is_and_a_stray_release_is_dropped()
    {
        var input = new InputState();
        bool held = false;
        Push(Sdl.MouseButtonUp, Sdl.ButtonLeft, 1, 1); // pressed before the window had the mouse
        Push(Sdl.MouseButtonDown, Sdl.ButtonLeft, 10, 10);
        // The release comes first, while held is false, and is dropped. The press at (10, 10) then
        // sets held, and since the mouse has moved, the pointer ends at (30, 40) rather than where
        // it was pressed.
        DesktopInput.Feed(stream, input, ref held, 30, 40, movedSinceLastFrame: true);
        Assert.True(held);
        Assert.True(input.PointerHeld);
        Assert.Equal(new System.Numerics.Vector2(30, 40), input.PointerPosition);
    }
}
