/*
 * Starts Holdout.dll under dotnet with a fresh data folder in the temp path and gathers its stdout
 * and stderr into one timestamped list. Reader callbacks append to that list in the background
 * while the test polls copies of it through WaitFor. Disposing kills a client that is still
 * running, then deletes its folder.
 */
using System.Diagnostics;

namespace Holdout.EndToEnd.Tests;

/// <summary>A real client in its own process (headless), whose debug log lines the test reads as they come.</summary>
internal sealed class ClientProcess : IDisposable
{
    private readonly Process process;
    private readonly List<(DateTime At, string Line)> lines = [];

    public ClientProcess(params string[] args)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "holdout-e2e-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Holdout.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOLDOUT_DATA_DIR"] = DataDirectory;
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Note(e.Data);
        process.ErrorDataReceived += (_, e) => Note(e.Data);
        process.Start();
        // Reading can begin only once the process has started; draining both pipes keeps the
        // client from blocking on a full one.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string DataDirectory { get; }

    public bool HasExited => process.HasExited;

    public DateTime ExitTime => process.ExitTime;

    private void Note(string? line)
    {
        // A null line marks the end of a stream, not output.
        if (line == null) return;
        lock (lines) lines.Add((DateTime.Now, line));
    }

    public List<(DateTime At, string Line)> Lines
    {
        // Copied under the lock, so callers can enumerate while new lines arrive.
        get { lock (lines) return [.. lines]; }
    }

    public string Output => string.Join("\n", Lines.Select(l => l.Line));

    /// <summary>The first line containing the text, waiting up to the timeout for it.</summary>
    public (DateTime At, string Line)? WaitFor(string text, double seconds)
    {
        var until = DateTime.Now.AddSeconds(seconds);
        while (DateTime.Now < until)
        {
            // Searches from the first line, so text printed before the call matches too. With no
            // match the default tuple has a null Line.
            var hit = Lines.FirstOrDefault(l => l.Line.Contains(text, StringComparison.Ordinal));
            if (hit.Line != null) return hit;
            Thread.Sleep(20);
        }
        return null;
    }

    public void WaitForExit(double seconds)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds))) process.Kill(entireProcessTree: true);
        // The wait without a timeout also lets the redirected output finish arriving, so Output is
        // complete afterwards.
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
        // A missing folder raises an IOException subclass, so it is ignored as well.
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
    }
}
