using Holdout.Engine.Diagnostics;
using Holdout.Game.Net;

namespace Holdout.Desktop;

/// <summary>
/// Starts the embedded server on a worker thread, so that it comes up while the window and its graphics
/// device are made. <see cref="Wait"/> gives the server (or null when the port was already served).
/// The app's requests to the store platform wait for it (<see cref="PlatformReady"/>), as the first frames
/// may sign in there; the game server goes on making its world, which it has done well before the client's
/// first connection a second later.
/// </summary>
public sealed class EmbeddedServerStart : IDisposable
{
    private readonly TaskCompletionSource platformServing = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<EmbeddedServer?> starting;

    public EmbeddedServerStart(ClientSettings client, string dataDirectory, Log log)
    {
        starting = Task.Run(() => EmbeddedServer.Start(client, dataDirectory, log, () => platformServing.TrySetResult()));
        // The window does not wait for the server: a start that fails is said at once, not only at exit.
        starting.ContinueWith(t => log.Error($"本地服务器未能启动: {t.Exception!.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        PlatformReady = Task.WhenAny(platformServing.Task, starting);
    }

    /// <summary>
    /// Completes once the store platform serves, or once the start has ended without it (the port was served
    /// already, or the start failed); it never fails itself.
    /// </summary>
    public Task PlatformReady { get; }

    /// <summary>Whether the ports are the system's choice, so the client must have the server's before it starts.</summary>
    public static bool PortsChosenOnStart(ClientSettings client)
    {
        ArgumentNullException.ThrowIfNull(client);
        return client.ServerPort == 0
               || (Uri.TryCreate(client.Platform.ServiceAddress, UriKind.Absolute, out var platform) && platform.IsLoopback && platform.Port == 0);
    }

    /// <summary>Blocks until the server is up; a failure to start comes out here.</summary>
    public EmbeddedServer? Wait() => starting.GetAwaiter().GetResult();

    /// <summary>Stops the server (which saves every player) once it is up.</summary>
    public void Dispose()
    {
        try
        {
            Wait()?.Dispose();
        }
        catch (Exception) when (starting.IsFaulted)
        {
            // Said when it failed.
        }
    }
}
