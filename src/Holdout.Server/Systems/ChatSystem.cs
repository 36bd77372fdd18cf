using System.Buffers.Binary;
using System.Text.Unicode;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// Chat: a player's line goes to every player in the world as "name：text". A line longer than the
/// settings' byte limit (counted as the wire counts it), one that is not valid UTF-8 (which would reach
/// the others as replacement characters), an empty one, one holding control or format characters (which
/// could break a log line or disguise a text), or one over the player's rate is refused; the sender is not
/// told, as the protocol has no answer for it. Of a player's run of refused lines only the first is logged,
/// so that a client sending nothing else cannot flood the log: a run of bad lines ends with a line relayed,
/// a flood over the rate with a line allowed.
/// </summary>
internal sealed class ChatSystem(GameWorld world)
{
    private const double SweepSeconds = 30;
    private readonly ServerSettings settings = world.Settings;
    private readonly double linesPerSecond = world.Settings.ChatLinesPerMinute / 60;
    private readonly Dictionary<OnlinePlayer, Bucket> buckets = [];
    private readonly List<OnlinePlayer> gone = [];
    private double now;
    private double sweepAt = SweepSeconds;

    /// <summary>
    /// A player's allowance of lines: whole lines it may send now, refilled with time; and whether its
    /// refusals are under way, over the rate or for bad lines.
    /// </summary>
    private sealed class Bucket
    {
        public double Lines;
        public double At;
        public bool Refusing;
        public bool RefusingBadLines;
    }

    public void Register(HandlerTable table) => table.Register(ClientHead.ChatSend, Chat);

    private bool Chat(ClientSession session, byte[] payload)
    {
        if (!ChatSend.TryRead(payload, out var line)) return false;
        if (!session.Speaks(line.Id, out var me))
        {
            if (world.Refusals.Allow("聊天")) world.Log($"聊天被拒绝: {session.Remote} 以 ID {line.Id} 发言");
            return true;
        }
        // The count on the wire covers the text and its closing zero byte.
        int bytes = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(4)) - 1;
        string text = line.Text;
        if (bytes > settings.ChatMaxBytes)
        {
            if (StartsBadRun(me) && world.Refusals.Allow("聊天")) world.Log($"聊天被拒绝: {Who(me)} 的消息有 {bytes} 字节，超过 {settings.ChatMaxBytes}");
            return true;
        }
        if (!Utf8.IsValid(payload.AsSpan(8, bytes)))
        {
            if (StartsBadRun(me) && world.Refusals.Allow("聊天")) world.Log($"聊天被拒绝: {Who(me)} 的消息不是有效的 UTF-8（{bytes} 字节）");
            return true;
        }
        if (string.IsNullOrWhiteSpace(text)) return true;
        if (!UserText.IsAcceptableName(text))
        {
            if (StartsBadRun(me) && world.Refusals.Allow("聊天")) world.Log($"聊天被拒绝: {Who(me)} 的消息含有控制字符或不可见字符: {UserText.ForLog(text)}");
            return true;
        }
        if (!TryTake(me, out bool firstRefusal))
        {
            if (firstRefusal && world.Refusals.Allow("聊天")) world.Log($"聊天被拒绝: {Who(me)} 发言过快");
            return true;
        }
        BucketOf(me).RefusingBadLines = false;
        world.SendToAll(ServerHead.ChatText, new ChatText($"{me.Progress.Nick}：{text}").ToPayload());
        world.Log($"聊天 {Who(me)}: {UserText.ForLog(text)}");
        return true;
    }

    private static string Who(OnlinePlayer player) => $"玩家 {UserText.ForLog(player.Progress.Nick)} (ID {player.Id})";

    /// <summary>
    /// A line refused for what it holds: true when it starts the player's run of such lines, and so is
    /// logged. Asked before the log line is built, so the rest of a run costs nothing.
    /// </summary>
    private bool StartsBadRun(OnlinePlayer player)
    {
        var bucket = BucketOf(player);
        if (bucket.RefusingBadLines) return false;
        bucket.RefusingBadLines = true;
        return true;
    }

    private Bucket BucketOf(OnlinePlayer player)
    {
        if (!buckets.TryGetValue(player, out var bucket)) buckets[player] = bucket = new Bucket { Lines = settings.ChatBurst, At = now };
        return bucket;
    }

    private bool TryTake(OnlinePlayer player, out bool firstRefusal)
    {
        var bucket = BucketOf(player);
        bucket.Lines = Math.Min(settings.ChatBurst, bucket.Lines + (now - bucket.At) * linesPerSecond);
        bucket.At = now;
        firstRefusal = false;
        // The clock adds up ticks, whose rounding must not cost a line that is due.
        if (bucket.Lines >= 1 - 1e-9)
        {
            bucket.Lines = Math.Max(bucket.Lines - 1, 0);
            bucket.Refusing = false;
            return true;
        }
        firstRefusal = !bucket.Refusing;
        bucket.Refusing = true;
        return false;
    }

    /// <summary>One tick of the loop's clock; now and then the allowances of players who left are forgotten.</summary>
    public void Step(double seconds)
    {
        now += seconds;
        if (now < sweepAt) return;
        sweepAt = now + SweepSeconds;
        foreach (var player in buckets.Keys)
            if (!player.InGame) gone.Add(player);
        foreach (var player in gone) buckets.Remove(player);
        gone.Clear();
    }
}
