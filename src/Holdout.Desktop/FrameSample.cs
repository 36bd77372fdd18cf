using System.Globalization;

namespace Holdout.Desktop;

/// <summary>
/// One frame's figures, as the window measured them on its main thread. Times are in milliseconds;
/// bytes and collections are those of this frame only (from the end of the last frame to the end of this one).
/// </summary>
/// <param name="Frame">The frame's number, from 1.</param>
/// <param name="Seconds">Seconds since the window's first frame, at the end of this one.</param>
/// <param name="Scene">The active scene's name.</param>
/// <param name="UpdateMs">The engine frame: input, scripts, network, physics.</param>
/// <param name="DrawMs">Building and issuing the world's and the UI's draws, up to the present.</param>
/// <param name="PresentMs">Handing the frame to the display (under software rendering: rasterising it).</param>
/// <param name="FrameMs">The whole frame, end to end, the frame cap's wait included.</param>
/// <param name="AllocatedBytes">Bytes allocated on the main thread.</param>
/// <param name="DrawCalls">Draw calls issued to the graphics device.</param>
/// <param name="Primitives">Triangles drawn.</param>
/// <param name="UpdateCpuMs">The processor time the main thread spent in the update (NaN where it cannot be read): without the waits that the wall time of a frame's part can hold.</param>
/// <param name="DrawCpuMs">The same for the draw: a draw call that waits for the driver's threads to finish the last frame waits without using the processor.</param>
/// <param name="Health">The local player's health as the client knows it at the frame's end; null outside play.</param>
/// <param name="ZombieKills">The zombies the local player has felled, as the server last told the client; null outside play.</param>
public readonly record struct FrameSample(
    long Frame,
    double Seconds,
    string Scene,
    double UpdateMs,
    double DrawMs,
    double PresentMs,
    double FrameMs,
    long AllocatedBytes,
    int Gen0Collections,
    int Gen1Collections,
    int Gen2Collections,
    long DrawCalls,
    long Primitives,
    double UpdateCpuMs = double.NaN,
    double DrawCpuMs = double.NaN,
    int? Health = null,
    int? ZombieKills = null)
{
    public const string CsvHeader = "frame,seconds,scene,update_ms,draw_ms,present_ms,frame_ms,alloc_bytes,gc0,gc1,gc2,draw_calls,primitives,update_cpu_ms,draw_cpu_ms,hp,kills";

    /// <summary>The time of the frame's own work: update plus draw, without the present and the cap's wait.</summary>
    public double WorkMs => UpdateMs + DrawMs;

    /// <summary>The processor time of the frame's own work (NaN where it cannot be read).</summary>
    public double WorkCpuMs => UpdateCpuMs + DrawCpuMs;

    /// <summary>The frame as a line of the CSV (without the line end), numbers in the invariant culture; processor times empty where they cannot be read, the player's figures outside play.</summary>
    public string ToCsv() => string.Create(CultureInfo.InvariantCulture,
        $"{Frame},{Seconds:F4},{Scene},{UpdateMs:F3},{DrawMs:F3},{PresentMs:F3},{FrameMs:F3},{AllocatedBytes},{Gen0Collections},{Gen1Collections},{Gen2Collections},{DrawCalls},{Primitives},{Cpu(UpdateCpuMs)},{Cpu(DrawCpuMs)},{Health},{ZombieKills}");

    private static string Cpu(double ms) => double.IsNaN(ms) ? "" : ms.ToString("F3", CultureInfo.InvariantCulture);
}
