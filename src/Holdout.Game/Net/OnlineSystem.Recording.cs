using Holdout.Game.Recording;
using Holdout.Game.Scenes;

namespace Holdout.Game.Net;

/// <summary>
/// The taps on the wire: every frame parsed or queued goes, as its bytes were on the wire, into the ring of
/// recent traffic (for the bug bundle) and to the recorder while one is set. And the replay: with
/// <see cref="Replay"/> set before the start, a recording stands in for the server, nothing connects, and
/// what the client sends is dropped and counted.
/// </summary>
public sealed partial class OnlineSystem
{
    /// <summary>The last frames in both directions, kept always.</summary>
    public RecentTraffic RecentTraffic { get; } = new();

    /// <summary>The secrets seen in outbound frames, which a bug bundle scrubs from what it copies.</summary>
    public KnownSecrets SentSecrets { get; } = new();

    /// <summary>Writes every frame to a recording file (<c>--record</c>); null records nothing.</summary>
    public RecordingWriter? Recorder;

    /// <summary>The recording played instead of a connection (<c>--replay</c>); set before the component starts.</summary>
    public PacketReplay? Replay;

    /// <summary>Called under this object's lock, while the frame's bytes are where the connection holds them.</summary>
    private void Tap(FrameDirection direction, ReadOnlySpan<byte> frame)
    {
        long now = NowMilliseconds;
        RecentTraffic.Add(direction, now, frame);
        Recorder?.Write(direction, now, frame);
        if (direction == FrameDirection.Outbound && SecretMask.CarriesSecret(frame, ServerData!.ScrambleByte))
            SentSecrets.AddRange(SecretMask.SecretsIn(frame, ServerData.ScrambleByte));
    }

    /// <summary>A replay's connection is up from the start, its frames scrambled as they were recorded.</summary>
    private void StartReplay(PacketReplay replay)
    {
        var data = ServerData!;
        data.SafeCode = replay.ScrambleKey;
        data.ConnectState = SOCKET_STATE.Connect;
        NetTime = NowSeconds;
        Log.Debug($"回放录像, {replay.Speed} 倍速, 不连接服务器");
        AutoConnectServer();
    }

    /// <summary>
    /// The replay's pump: each due frame goes into the receive buffer and through the parse pass on its own.
    /// A frame that loads another scene holds the rest until the new scene has been through a frame's check,
    /// so that its parts are found before the messages meant for them come, as the round trip to a server
    /// that answered the entry ensured when it was recorded.
    /// </summary>
    private void PumpReplay(PacketReplay replay)
    {
        var data = ServerData!;
        // A recording is never silent: the watchdog has nothing to drop while it plays or after.
        NetTime = NowSeconds;
        if (data.HaveData)
        {
            // A handler failed in the last pass: the rest of the buffer goes first, as on a connection.
            if (!ParsePass()) return;
            Compact();
        }
        var scenes = Host.Scenes;
        long now = NowMilliseconds;
        if (!scenes.LoadPending && replay.TryTakeReconnect(now))
        {
            // The recorded client lost its connection and connected again from the login scene; a client in
            // play goes back there through "Start" as it did, and the next network component plays on.
            Log.Debug("回放: 录像中在此重新连接");
            if (scene == SceneNames.Game) scenes.LoadScene(SceneNames.Start);
            return;
        }
        replay.BeginFrame();
        while (!scenes.LoadPending && scene == scenes.ActiveScene.Name && replay.TryPeekDue(now, out var frame))
        {
            frame.Span.CopyTo(data.Recv_Buf.AsSpan(data.Recv_Tail));
            data.Recv_Tail += frame.Length;
            data.HaveData = true;
            replay.Take();
            if (!ParsePass()) return;
            Compact();
        }
    }
}
