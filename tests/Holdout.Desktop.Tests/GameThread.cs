using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Holdout.Desktop.Tests;

/// <summary>
/// MonoGame binds its graphics to the thread that made the first game of the process, so every window
/// the tests open in-process runs on this one thread, one at a time, whichever thread runs the test.
/// </summary>
internal static class GameThread
{
    private static readonly BlockingCollection<Action> Work = [];

    static GameThread()
    {
        var thread = new Thread(() =>
        {
            foreach (var work in Work.GetConsumingEnumerable()) work();
        })
        { IsBackground = true, Name = "MonoGame" };
        thread.Start();
    }

    /// <summary>Runs the work on the game thread and waits for it; what it throws is thrown here.</summary>
    public static void Run(Action work)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try { work(); }
            catch (Exception ex) { failure = ExceptionDispatchInfo.Capture(ex); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }
}
