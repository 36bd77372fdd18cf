using Holdout.Engine.Core;
using Holdout.Game.Net;
using Holdout.Game.Scenes;

namespace Holdout.Game.Recording;

/// <summary>
/// Gives the recorder (<c>--record</c>) and the replay (<c>--replay</c>) to the network component, and again
/// to each new one: a return to the login through "Start" makes the persistent node afresh, and the
/// recording goes on across it into the same file (the reconnection marked), as the replay goes on after it.
/// </summary>
public static class RecordingTaps
{
    public static void Attach(EngineHost host, RecordingWriter? recorder, PacketReplay? replay)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (recorder == null && replay == null) return;
        Give(host, recorder, replay);
        host.Scenes.SceneLoaded += _ => Give(host, recorder, replay);
    }

    private static void Give(EngineHost host, RecordingWriter? recorder, PacketReplay? replay)
    {
        if (host.Find(SceneNames.NetworkBase)?.GetComponent<OnlineSystem>() is not { } online) return;
        online.Recorder ??= recorder;
        online.Replay ??= replay;
    }
}
