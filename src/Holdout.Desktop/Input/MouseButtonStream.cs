using System.Runtime.InteropServices;
using Holdout.Desktop.Native;
using Holdout.Engine.Input;

namespace Holdout.Desktop.Input;

/// <summary>
/// The left mouse button's presses and releases as the window's event stream delivers them, each with its
/// position, so that a click whose press and release fall between two frames is not lost to sampling.
/// SDL calls the watch as it queues each event; the frame drains what came since the last one.
/// </summary>
internal sealed class MouseButtonStream : IDisposable
{
    private readonly Queue<PointerEvent> events = new();
    private readonly Sdl.EventFilter watch;
    private bool watching;

    private MouseButtonStream()
    {
        watch = OnEvent; // held here: SDL keeps only the pointer
    }

    /// <summary>A stream on SDL's events, or null when the SDL library cannot be reached.</summary>
    public static MouseButtonStream? TryStart()
    {
        try
        {
            if (!Sdl.Available) return null;
            var stream = new MouseButtonStream();
            Sdl.AddEventWatch(stream.watch);
            stream.watching = true;
            return stream;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
    }

    /// <summary>Takes the oldest press or release not yet taken.</summary>
    public bool TryTake(out PointerEvent e)
    {
        lock (events) return events.TryDequeue(out e);
    }

    /// <summary>Forgets everything queued (the window was not active).</summary>
    public void Clear()
    {
        lock (events) events.Clear();
    }

    private int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        if (TryRead(sdlEvent, out var e))
            lock (events) events.Enqueue(e);
        return 1;
    }

    /// <summary>A left-button press or release out of an SDL_Event.</summary>
    internal static bool TryRead(IntPtr sdlEvent, out PointerEvent e)
    {
        e = default;
        uint type = (uint)Marshal.ReadInt32(sdlEvent, 0);
        if (type != Sdl.MouseButtonDown && type != Sdl.MouseButtonUp) return false;
        if (Marshal.ReadByte(sdlEvent, 16) != Sdl.ButtonLeft) return false;
        int x = Marshal.ReadInt32(sdlEvent, 20), y = Marshal.ReadInt32(sdlEvent, 24);
        e = new PointerEvent(type == Sdl.MouseButtonDown ? PointerAction.Down : PointerAction.Up, x, y);
        return true;
    }

    public void Dispose()
    {
        if (!watching) return;
        watching = false;
        Sdl.DelEventWatch(watch);
    }
}
