using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Holdout.EndToEnd.Tests;

/// <summary>
/// Work done on a thread of its own inside a named network namespace (one that `ip netns add` made): every
/// socket that thread makes belongs to that namespace for the rest of its life, whichever thread uses it
/// later, while the other threads of this process stay where they are.
/// </summary>
internal static partial class NetworkNamespace
{
    private const int CloneNewNet = 0x40000000;

    /// <summary>Runs the work inside the namespace and waits for it; what it throws is thrown here.</summary>
    public static void Run(string name, Action work)
    {
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                Enter(name);
                work();
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
        })
        { Name = "netns " + name, IsBackground = true };
        thread.Start();
        thread.Join();
        failure?.Throw();
    }

    /// <summary>Moves the calling thread into the namespace for good (the thread is ours and ends with its work).</summary>
    private static void Enter(string name)
    {
        using var ns = File.OpenHandle(Path.Combine("/run/netns", name), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (setns((int)ns.DangerousGetHandle(), CloneNewNet) != 0)
            throw new InvalidOperationException($"setns into {name} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setns(int fd, int nstype);
}
