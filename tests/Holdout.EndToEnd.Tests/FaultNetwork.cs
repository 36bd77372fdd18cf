using System.Diagnostics;
using System.Globalization;

namespace Holdout.EndToEnd.Tests;

/// <summary>
/// A small network of its own for a server and its clients: one network namespace per host, each with a
/// tap device "tap0" on a switch of vde2's, the clients' switches wired to the server's (the bridge of the
/// hosts) through a wirefilter that delays every packet each way. A host's link is cut and healed with an
/// nftables table in its namespace. Namespaces carry a name of this run's own, so runs side by side do not
/// meet, and everything is taken down on <see cref="Dispose"/>, also after a failed build. Needs root, the
/// tools iproute2, vde2 and nftables, /dev/net/tun and nf_tables in the kernel: <see cref="WhatIsMissing"/>.
/// </summary>
internal sealed class FaultNetwork : IDisposable
{
    public const string Tap = "tap0";
    private const string CutTable = "holdout_cut";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "holdout-netfault-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string prefix = "ho" + Guid.NewGuid().ToString("N")[..8];
    private readonly List<string> namespaces = [];
    private readonly List<Process> daemons = [];
    private readonly Dictionary<string, string> addresses = [];

    /// <param name="clients">the client hosts' names (short; they end the namespace names)</param>
    /// <param name="delay">wirefilter's delay on every client link, each way: "150+50U" is 100 to 200 ms, evenly spread</param>
    public FaultNetwork(IReadOnlyList<string> clients, string delay)
    {
        ArgumentNullException.ThrowIfNull(clients);
        Directory.CreateDirectory(folder);
        try
        {
            ServerNamespace = AddHost("srv", 1);
            var hub = Path.Combine(folder, "srv");
            // The server's switch is the bridge every client's wire plugs into; its own tap has no delay.
            StartSwitch(ServerNamespace, hub);
            int n = 2;
            foreach (var client in clients)
            {
                string ns = AddHost(client, n++);
                var own = Path.Combine(folder, client);
                StartSwitch(ns, own);
                Daemon("wirefilter", "-v", own + ":" + hub, "-d", delay);
            }
            foreach (var ns in namespaces)
            {
                WaitForTap(ns);
                Ip("-n", ns, "addr", "add", addresses[ns] + "/24", "dev", Tap);
                Ip("-n", ns, "link", "set", Tap, "up");
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string ServerNamespace { get; }

    public string ServerAddress => addresses[ServerNamespace];

    /// <summary>A client host's namespace by its short name.</summary>
    public string NamespaceOf(string client) => prefix + "-" + client;

    /// <summary>
    /// What this machine lacks to build such a network, or null when it has everything: found by trying, in a
    /// namespace made and removed for the purpose.
    /// </summary>
    public static string? WhatIsMissing()
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces need Linux";
        foreach (var (tool, package) in new[] { ("ip", "iproute2"), ("vde_switch", "vde2"), ("wirefilter", "vde2"), ("nft", "nftables") })
            if (Which(tool) == null) return $"'{tool}' is not on PATH (Debian package {package})";
        if (!File.Exists("/dev/net/tun")) return "/dev/net/tun is missing: vde_switch cannot make its tap device";
        string probe = "hoprobe" + Guid.NewGuid().ToString("N")[..8];
        var (code, output) = Execute("ip", "netns", "add", probe);
        if (code != 0) return "'ip netns add' failed (it needs root): " + output.Trim();
        try
        {
            (code, output) = Execute("ip", "-n", probe, "tuntap", "add", "dev", Tap, "mode", "tap");
            if (code != 0) return "no tap device can be made (the tun driver): " + output.Trim();
            (code, output) = Execute("ip", "netns", "exec", probe, "nft", "add", "table", "inet", CutTable);
            if (code != 0) return "nftables cannot make a table (nf_tables missing from the kernel?): " + output.Trim();
        }
        finally
        {
            Execute("ip", "netns", "del", probe);
        }
        return null;
    }

    /// <summary>Drops every packet in and out of a host's tap: the host is cut off, its sockets left as they are.</summary>
    public void Cut(string ns)
    {
        Nft(ns, "add", "table", "inet", CutTable);
        foreach (var (chain, hook, match) in new[] { ("inbound", "input", "iifname"), ("outbound", "output", "oifname") })
        {
            Nft(ns, "add", "chain", "inet", CutTable, chain, "{ type filter hook " + hook + " priority 0; policy accept; }");
            Nft(ns, "add", "rule", "inet", CutTable, chain, match, Tap, "drop");
        }
    }

    public void Heal(string ns) => Nft(ns, "delete", "table", "inet", CutTable);

    private string AddHost(string name, int hostNumber)
    {
        string ns = prefix + "-" + name;
        Ip("netns", "add", ns);
        namespaces.Add(ns);
        addresses[ns] = "10.66.0." + hostNumber.ToString(CultureInfo.InvariantCulture);
        Ip("-n", ns, "link", "set", "lo", "up");
        return ns;
    }

    /// <summary>A vde_switch in the namespace, its tap made there, its control socket in the folder.</summary>
    private void StartSwitch(string ns, string socket)
    {
        Daemon("ip", "netns", "exec", ns, "vde_switch", "-s", socket, "-t", Tap);
        WaitUntil(() => File.Exists(Path.Combine(socket, "ctl")), $"vde_switch of {ns} made no socket");
    }

    private void WaitForTap(string ns) =>
        WaitUntil(() => Execute("ip", "-n", ns, "link", "show", Tap).Code == 0, $"no {Tap} in {ns}");

    private void WaitUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until || daemons.Any(d => d.HasExited))
                throw new InvalidOperationException(what + "; " + string.Join(" | ", daemons.Where(d => d.HasExited).Select(d => $"{d.StartInfo.FileName} ended {d.ExitCode}")));
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// A long-running tool. vde_switch and wirefilter keep a console on stdin and end when it closes, so stdin
    /// is a pipe this side holds open; their output is drained and dropped.
    /// </summary>
    private void Daemon(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + file);
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        daemons.Add(process);
    }

    private static void Ip(params string[] args) => Check("ip", args);

    private static void Nft(string ns, params string[] args) => Check("ip", ["netns", "exec", ns, "nft", .. args]);

    private static void Check(string file, string[] args)
    {
        var (code, output) = Execute(file, args);
        if (code != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: exit {code}: {output.Trim()}");
    }

    private static (int Code, string Output) Execute(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }

    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        foreach (var daemon in daemons)
        {
            try
            {
                if (!daemon.HasExited) daemon.Kill(entireProcessTree: true);
                daemon.WaitForExit();
            }
            catch (InvalidOperationException) { }
            daemon.Dispose();
        }
        daemons.Clear();
        foreach (var ns in namespaces) Execute("ip", "netns", "del", ns);
        namespaces.Clear();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
