/*
 * Follows a reconnection through the recording code at three levels. The writer and reader tests
 * check how the mark is stored and which format version admits it, the replay test checks that
 * later frames wait behind the mark, and the last test checks that a running client passes its
 * recorder on to a new OnlineSystem. The first three work on bytes in memory, while the last ticks
 * a whole client through a change of scene.
 */
using System.Buffers.Binary;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Recording;
using Holdout.Game.Scenes;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.Recording;

/// <summary>A recording that goes on across a reconnection: its mark in the file, the recorder kept by the next network node, and the replay.</summary>
public sealed class ReconnectRecordingTests
{
    [Fact]
    public void The_first_connection_begins_the_recording_and_each_later_one_is_marked_with_no_frame()
    {
        using var memory = new MemoryStream();
        // The inner block disposes the writer before the bytes are read, and ownsStream: false
        // leaves the stream to the outer using.
        using (var writer = new RecordingWriter(memory, new RecordingHeader(RecordingFormat.Version, RecordingFiles.Key, true, RecordingFiles.Start), ownsStream: false))
        {
            // This first call leaves no entry in the file. The second one does, as a Reconnect
            // entry with a time and no bytes.
            writer.MarkConnection(RecordingFiles.Start + 10);
            writer.Write(FrameDirection.Inbound, RecordingFiles.Start + 20, RecordingFiles.Frame(FrameDirection.Inbound, ServerHead.GameVersion, new GameVersion(6).ToPayload()));
            writer.MarkConnection(RecordingFiles.Start + 5000);
            writer.Write(FrameDirection.Inbound, RecordingFiles.Start + 5100, RecordingFiles.Frame(FrameDirection.Inbound, ServerHead.GameVersion, new GameVersion(6).ToPayload()));
        }
        var frames = RecordingFiles.ReadAll(memory.ToArray(), out var error);
        Assert.Null(error);
        Assert.Equal([(FrameDirection.Inbound, 20u), (FrameDirection.Reconnect, 5000u), (FrameDirection.Inbound, 5100u)],
            frames.Select(f => (f.Direction, f.OffsetMilliseconds)));
        Assert.True(frames[1].Bytes.IsEmpty);
    }

    [Fact]
    public void A_version_one_recording_is_read_and_a_reconnection_in_it_is_refused_as_damage()
    {
        var bytes = RecordingFiles.Of(
            (FrameDirection.Inbound, 0, ServerHead.GameVersion, new GameVersion(6).ToPayload()),
            (FrameDirection.Reconnect, 100, 0, []));
        // The version is a two-byte little-endian number at offset 8. Overwriting it with 1 leaves
        // the frames as they were, so the version alone makes the difference.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), 1);
        var frames = RecordingFiles.ReadAll(bytes, out var error);
        // The frame before the refused entry is still returned. The error names direction 2, the
        // number under which Reconnect is stored.
        Assert.Single(frames);
        Assert.Contains("方向 2 无效", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_holds_the_frames_after_a_reconnection_until_it_is_taken()
    {
        var bytes = RecordingFiles.Of(
            (FrameDirection.Inbound, 0, ServerHead.GameVersion, new GameVersion(6).ToPayload()),
            (FrameDirection.Reconnect, 100, 0, []),
            (FrameDirection.Inbound, 100, ServerHead.GameVersion, new GameVersion(7).ToPayload()));
        // The frames carry versions 6 and 7, so the last comparison can tell which side of the
        // mark a frame came from.
        var replay = new PacketReplay(RecordingReader.Open(bytes, out _)!, 1, new Log());
        Assert.True(replay.TryPeekDue(1000, out _));
        replay.Take();
        replay.BeginFrame();
        // 1050 is just 50 milliseconds after the first peek at 1000, short of the mark's offset of
        // 100.
        Assert.False(replay.TryTakeReconnect(1050));
        // By 2000 the second frame's time has passed as well, but it stays hidden until the mark
        // in front of it is taken.
        Assert.False(replay.TryPeekDue(2000, out _));
        Assert.True(replay.TryTakeReconnect(2000));
        Assert.True(replay.TryPeekDue(2000, out var after));
        Assert.Equal(RecordingFiles.Frame(FrameDirection.Inbound, ServerHead.GameVersion, new GameVersion(7).ToPayload()), after.ToArray());
        Assert.Equal(1, replay.Reconnections);
    }

    [Fact]
    public void The_recorder_goes_on_with_the_network_node_a_return_to_the_login_makes_afresh()
    {
        var host = GameClient.Create(new Log(), new ClientSettings { ServerPort = 9 });
        using var writer = new RecordingWriter(new MemoryStream(), new RecordingHeader(RecordingFormat.Version, RecordingFiles.Key, true, RecordingFiles.Start));
        // Attaching gives the writer to the OnlineSystem that exists now, before the change of
        // scene replaces it.
        RecordingTaps.Attach(host, writer, null);
        var first = host.Find(SceneNames.NetworkBase)!.GetComponent<OnlineSystem>()!;
        Assert.Same(writer, first.Recorder);
        host.Scenes.LoadScene(SceneNames.Start);
        // Loading the start scene leads on to the login by itself, and ten ticks are enough for
        // that.
        for (int i = 0; i < 10; i++) host.Tick(1f / 60f);
        Assert.Equal(SceneNames.Login, host.Scenes.ActiveScene.Name);
        var second = host.Find(SceneNames.NetworkBase)!.GetComponent<OnlineSystem>()!;
        // Without this check the next one could pass because the old component had simply
        // survived.
        Assert.NotSame(first, second);
        Assert.Same(writer, second.Recorder);
    }
}
