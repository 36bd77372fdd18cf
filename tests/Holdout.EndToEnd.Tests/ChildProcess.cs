using System.Diagnostics;

namespace Holdout.EndToEnd.Tests;

/// <summary>One of the built apps in its own process, with a data folder of its own, whose output lines the test reads as they come.</summary>
internal abstract class ChildProcess : IDisposable
{
    private readonly Process process;
    private readonly List<(DateTime At, string Line)> lines = [];

    /// <param name="dataOption">the app's option naming its data folder, when it should get one on the command line too</param>
    /// <param name="networkNamespace">a network namespace made by `ip netns add` to run the app in, or null for this process's own</param>
    /// <param name="workingDirectory">the folder the app starts in (where relative paths it is given lead), or null for this process's own</param>
    protected ChildProcess(string assembly, IEnumerable<string> args, string? dataOption = null, string? networkNamespace = null, string? workingDirectory = null)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "holdout-e2e-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(networkNamespace == null ? "dotnet" : "ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory != null) start.WorkingDirectory = workingDirectory;
        if (networkNamespace != null)
        {
            // ip execs the program in place, so the process is the app's own.
            foreach (var a in new[] { "netns", "exec", networkNamespace, "dotnet" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var a in args) start.ArgumentList.Add(a);
        if (dataOption != null)
        {
            start.ArgumentList.Add(dataOption);
            start.ArgumentList.Add(DataDirectory);
        }
        start.Environment["HOLDOUT_DATA_DIR"] = DataDirectory;
        start.Environment["HOLDOUT_AUTOLOGIN_PASSWORD"] = "e2e-password"; // --autologin signs in with it
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Note(e.Data);
        process.ErrorDataReceived += (_, e) => Note(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string DataDirectory { get; }

    public bool HasExited => process.HasExited;

    public DateTime ExitTime => process.ExitTime;

    public int ExitCode => process.ExitCode;

    private void Note(string? line)
    {
        if (line == null) return;
        lock (lines) lines.Add((DateTime.Now, line));
    }

    public List<(DateTime At, string Line)> Lines
    {
        get { lock (lines) return [.. lines]; }
    }

    public string Output => string.Join("\n", Lines.Select(l => l.Line));

    /// <summary>The first line containing the text, waiting up to the timeout for it.</summary>
    public (DateTime At, string Line)? WaitFor(string text, double seconds) => WaitFor(text, DateTime.MinValue, seconds);

    /// <summary>The first line containing the text that came after a moment, waiting up to the timeout for it.</summary>
    public (DateTime At, string Line)? WaitFor(string text, DateTime after, double seconds)
    {
        var until = DateTime.Now.AddSeconds(seconds);
        while (true)
        {
            var hit = Lines.FirstOrDefault(l => l.At > after && l.Line.Contains(text, StringComparison.Ordinal));
            if (hit.Line != null) return hit;
            if (DateTime.Now >= until) return null;
            Thread.Sleep(20);
        }
    }

    public void WaitForExit(double seconds)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    /// <summary>SIGTERM, as a service manager or `kill` sends it.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>SIGKILL: the process ends at once, with no chance to clean up.</summary>
    public void KillHard()
    {
        process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A real client in its own process (headless or not).</summary>
internal sealed class ClientProcess : ChildProcess
{
    public ClientProcess(params string[] args)
        : base("Holdout.dll", args) { }

    private ClientProcess(string networkNamespace, string[] args)
        : base("Holdout.dll", args, networkNamespace: networkNamespace) { }

    private ClientProcess(string[] args, string workingDirectory)
        : base("Holdout.dll", args, workingDirectory: workingDirectory) { }

    /// <summary>A client in a network namespace of its own (see <see cref="FaultNetwork"/>).</summary>
    public static ClientProcess InNamespace(string networkNamespace, params string[] args) => new(networkNamespace, args);

    /// <summary>A client started in a folder, where the screenshots and files its options name relatively go.</summary>
    public static ClientProcess InFolder(string workingDirectory, params string[] args) => new(args, workingDirectory);
}

/// <summary>The standalone game server in its own process, given its data folder with --data.</summary>
internal sealed class ServerProcess(params string[] args) : ChildProcess("Holdout.Server.dll", args, "--data")
{
    public string DatabasePath => Path.Combine(DataDirectory, "holdout-server.db");
}
