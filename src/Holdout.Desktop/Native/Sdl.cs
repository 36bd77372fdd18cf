using System.Reflection;
using System.Runtime.InteropServices;

namespace Holdout.Desktop.Native;

/// <summary>
/// The few SDL2 calls the window needs beyond what MonoGame offers, bound at run time to the SDL library
/// MonoGame itself loaded (the same library instance, so an event watch sees the window's events).
/// </summary>
internal static partial class Sdl
{
    public const uint InitEvents = 0x4000;
    public const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    public const byte ButtonLeft = 1;

    /// <summary>The size of SDL_Event, the union every event is passed in.</summary>
    public const int EventSize = 56;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchFn(EventFilter filter, IntPtr userdata);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int PushEventFn(IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int InitFn(uint flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IntFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DisplayModeFn(IntPtr window, IntPtr mode);

    private static readonly Lazy<IntPtr> Library = new(Load);

    /// <summary>Whether the SDL library could be found.</summary>
    public static bool Available => Library.Value != IntPtr.Zero;

    public static void AddEventWatch(EventFilter filter) => Function<WatchFn>("SDL_AddEventWatch")(filter, IntPtr.Zero);

    public static void DelEventWatch(EventFilter filter) => Function<WatchFn>("SDL_DelEventWatch")(filter, IntPtr.Zero);

    public static int PushEvent(IntPtr sdlEvent) => Function<PushEventFn>("SDL_PushEvent")(sdlEvent);

    public static int InitSubSystem(uint flags) => Function<InitFn>("SDL_InitSubSystem")(flags);

    /// <summary>0 when buffer swaps do not wait for the display, 1 or -1 (adaptive) when they do.</summary>
    public static int GetSwapInterval() => Function<IntFn>("SDL_GL_GetSwapInterval")();

    /// <summary>The refresh rate in Hz of the display a window is on; 0 when unknown.</summary>
    public static int GetRefreshRate(IntPtr window)
    {
        // SDL_DisplayMode: format, w, h, refresh_rate (int32 each), then a pointer.
        var mode = Marshal.AllocHGlobal(32);
        try
        {
            return Function<DisplayModeFn>("SDL_GetWindowDisplayMode")(window, mode) == 0 ? Marshal.ReadInt32(mode, 12) : 0;
        }
        finally
        {
            Marshal.FreeHGlobal(mode);
        }
    }

    private static T Function<T>(string name) where T : Delegate
    {
        var library = Library.Value;
        if (library == IntPtr.Zero) throw new DllNotFoundException("SDL2 is not loaded");
        return Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(library, name));
    }

    private static IntPtr Load()
    {
        string name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        // By name first: the loader hands back the copy MonoGame already opened. Then the package's copy.
        if (NativeLibrary.TryLoad(name, out var handle)) return handle;
        if (NativeLibrary.TryLoad(name, Assembly.GetExecutingAssembly(), DllImportSearchPath.ApplicationDirectory | DllImportSearchPath.AssemblyDirectory, out handle)) return handle;
        string packaged = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", name);
        return NativeLibrary.TryLoad(packaged, out handle) ? handle : IntPtr.Zero;
    }
}
