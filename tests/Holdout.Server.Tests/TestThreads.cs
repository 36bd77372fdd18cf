using System.Runtime.CompilerServices;

namespace Holdout.Server.Tests;

internal static class TestThreads
{
    /// <summary>
    /// Test classes run side by side, each with servers whose sockets complete on the thread pool while the
    /// tests' clients block reading from them. Beside the other test assemblies on a busy machine, a pool that
    /// grows a thread at a time can leave every server waiting for seconds; starting it larger keeps them served.
    /// </summary>
    [ModuleInitializer]
    internal static void StartWithEnoughPoolThreads()
    {
        ThreadPool.GetMinThreads(out int workers, out int completions);
        int wanted = Math.Max(64, 4 * Environment.ProcessorCount);
        ThreadPool.SetMinThreads(Math.Max(workers, wanted), Math.Max(completions, wanted));
    }
}
