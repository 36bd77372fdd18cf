using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Protocol;

namespace Holdout.Fuzz;

/// <summary>
/// The real client in the play scene, connected to a <see cref="LoopbackPeer"/>, on a clock moved by hand
/// one frame at a time. A probe on the persistent network node counts the frames that ran.
/// </summary>
public sealed class PlaySceneRig : IDisposable
{
    /// <summary>The simulated length of a frame; the silence timeout is many frames away.</summary>
    public const float FrameSeconds = 0.005f;

    private readonly LoopbackPeer peer = new(FrameCodec.ScrambleByte(ClientSettings.DefaultSafeCode));
    private readonly HandClock clock = new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly FrameProbe probe;
    private int componentFaults;

    public PlaySceneRig()
    {
        var log = new Log();
        // A component that throws is caught and logged by the engine ("Type.Update on 'node': exception").
        log.AddListener((level, line) =>
        {
            if (level == LogLevel.Error && line.Contains(" on '", StringComparison.Ordinal) && line.Contains("Exception", StringComparison.Ordinal))
                Interlocked.Increment(ref componentFaults);
        });
        Host = GameClient.Create(log, new ClientSettings { ServerHost = "127.0.0.1", ServerPort = peer.Port }, clock);
        Online = Host.Find("网络系统基础")!.GetComponent<OnlineSystem>()!;
        // The connect completion runs on a socket thread: give it real moments between the first frames.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!Connected)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("the loopback peer was not reached");
            Frame(1f / 60f);
            Thread.Sleep(1);
        }
        PlayerManager.myID = 3;
        Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!.addPlayerInfo(new Player { ID = 3, PosX = 10.5f, PosY = 1, PosZ = 10.5f });
        Host.Scenes.LoadScene("GameScene");
        Frame();
        probe = Online.Node.AddComponent(new FrameProbe());
        Frame();
    }

    public EngineHost Host { get; }

    public OnlineSystem Online { get; }

    public bool Connected => Online.ServerData?.ConnectState == SOCKET_STATE.Connect && peer.Connections == 1;

    public long FramesRun => probe.Updates;

    public int ComponentFaults => Volatile.Read(ref componentFaults);

    public void Frame(float seconds = FrameSeconds)
    {
        clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.Tick(seconds);
    }

    public void Dispose()
    {
        Online.DisConnect();
        peer.Dispose();
    }

    private sealed class FrameProbe : Component
    {
        public long Updates;

        protected override void Update() => Updates++;
    }

    private sealed class HandClock(DateTimeOffset start) : TimeProvider
    {
        private long ticks = start.UtcTicks;

        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

        public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
    }
}
