using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Net;

/// <summary>The dispatcher: each inbound message decoded by its head and handed to the component that owns it.</summary>
public sealed partial class OnlineSystem
{
    /// <summary>Handles one complete inbound frame. Unknown heads and malformed payloads are ignored.</summary>
    public void ParseCommand(int head, byte[] buff, int size)
    {
        ArgumentNullException.ThrowIfNull(buff);
        Dispatched?.Invoke(head, buff, size);
        var p = buff.AsSpan(0, Math.Min(size, buff.Length));
        switch (head)
        {
            case ServerHead.Announcement:
                if (Announcement.TryRead(p, out var announcement)) OnAnnouncement(announcement);
                else Malformed(head, size);
                break;
            case ServerHead.ClockSync:
                if (ClockSync.TryRead(p, out var sync)) OnClockSync(sync);
                else Malformed(head, size);
                break;
            case ServerHead.ServerError:
                if (ServerError.TryRead(p, out var error)) errorSystem?.Alive()?.Error1(error.Type, error.Text);
                else Malformed(head, size);
                break;
            case ServerHead.GameVersion:
                if (GameVersion.TryRead(p, out var version)) OnGameVersion(version);
                else Malformed(head, size);
                break;
        }
    }

    private void Malformed(int head, int size) => Log.Error($"消息格式错误，已忽略: 头 {head} 大小 {size}");

    private void OnAnnouncement(Announcement message)
    {
        if (!announcementText.Exists()) announcementText = Find(SceneNames.AnnouncementText)?.GetComponent<Text>();
        if (announcementText.Exists()) announcementText!.Content = message.Text;
    }

    /// <summary>The heartbeat echo: its round trip is the network delay, and the server is alive now.</summary>
    private void OnClockSync(ClockSync message)
    {
        if (message.Marker != -1) return;
        NetTimeDelay = NowMilliseconds - message.EchoedMilliseconds;
        NetTime = NowSeconds;
    }

    private void OnGameVersion(GameVersion message) => CurServerGameVersion = message.Version;
}
