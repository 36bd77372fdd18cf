using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Enemies;
using Holdout.Game.Net;
using Holdout.Game.Players;

namespace Holdout.EndToEnd.Tests;

/// <summary>
/// Watches, frame by frame, how far every remote player's and zombie's figure moves on a client, against
/// the most its glide may carry it in that frame: a player at its reported speed (2 m/s once stopped) plus
/// 0.002 m/s per millisecond of network delay; a zombie at its speed plus the distance left times the delay
/// in seconds. A bigger move is a fault unless the rules allow it: a player placed by the server
/// (<c>PlayerPosition</c>), or a zombie snapped onto a target more than <see cref="EnemySystem.SnapDistance"/>
/// away (counted apart). The report and the target may change within the frame, so a frame is allowed the
/// larger of its figures before and after it.
/// </summary>
internal sealed class RemoteMotionWatch
{
    private const float Slack = 1e-3f;

    private readonly record struct Seen(Vector3 Position, Vector3 Target, float Speed);

    private readonly Dictionary<int, Seen> players = [], zombies = [];
    private readonly HashSet<int> placed = [];
    private long lastDelay;

    public int Frames { get; private set; }

    /// <summary>Frames in which a remote player's figure, or a zombie's, moved at all.</summary>
    public int PlayerSteps { get; private set; }

    public int ZombieSteps { get; private set; }

    /// <summary>The longest move of a figure in one frame, in metres, and what that frame allowed it.</summary>
    public (float Step, float Allowed) LargestPlayerStep { get; private set; }

    public (float Step, float Allowed) LargestZombieStep { get; private set; }

    /// <summary>The largest share of its frame's allowance that any move of a centimetre's allowance or more used.</summary>
    public float LargestShare { get; private set; }

    public int Snaps { get; private set; }

    /// <summary>The least and most network delay the client measured while watched, in milliseconds.</summary>
    public (long Least, long Most) Delay { get; private set; } = (long.MaxValue, 0);

    public List<string> Faults { get; } = [];

    /// <summary>Hears the client's dispatch, for the players the server places outright.</summary>
    public void Listen(OnlineSystem online)
    {
        ArgumentNullException.ThrowIfNull(online);
        online.Dispatched += (head, payload, size) =>
        {
            if (head == Holdout.Protocol.ServerHead.PlayerPosition && Holdout.Protocol.ServerMessages.PlayerPosition.TryRead(payload.AsSpan(0, size), out var m)) placed.Add(m.Id);
        };
    }

    /// <summary>Compares every figure with where it stood after the last frame; call once after each frame.</summary>
    public void Frame(EngineHost host, PlayerManager roster)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(roster);
        float dt = host.Time.DeltaTime;
        long delay = Math.Max(lastDelay, OnlineSystem.NetTimeDelay);
        lastDelay = OnlineSystem.NetTimeDelay;
        if (lastDelay > 0) Delay = (Math.Min(Delay.Least, lastDelay), Math.Max(Delay.Most, lastDelay));
        Frames++;
        foreach (var record in roster.PlayerList.Values)
        {
            if (record.ID == PlayerManager.myID || host.Find("玩家列表/" + record.ID.ToString(CultureInfo.InvariantCulture)) is not { } node) continue;
            var now = new Seen(node.Position, new Vector3(record.PosX, 1f, record.PosZ), record.Speed);
            if (players.TryGetValue(record.ID, out var before) && !placed.Contains(record.ID))
            {
                float step = Vector3.Distance(before.Position, now.Position);
                float allowed = dt * (Math.Max(Glide(before.Speed), Glide(now.Speed)) + delay * 0.002f);
                Note(step, allowed, isPlayer: true);
                if (step > allowed + Slack) Faults.Add($"player {record.ID} moved {step:0.###} m in {dt * 1000:0.#} ms, allowed {allowed:0.###} m (frame {Frames})");
            }
            players[record.ID] = now;
        }
        placed.Clear();
        foreach (var record in EnemySystem.EnemyList.Values)
        {
            if (host.Find("敌人列表/" + record.ID.ToString(CultureInfo.InvariantCulture)) is not { } node) continue;
            var now = new Seen(node.Position, new Vector3(record.PosX, record.PosY, record.PosZ), record.Speed);
            if (zombies.TryGetValue(record.ID, out var before))
            {
                float step = Vector3.Distance(before.Position, now.Position);
                float left = Math.Max(Vector3.Distance(before.Position, before.Target), Vector3.Distance(before.Position, now.Target));
                float allowed = dt * (Math.Max(before.Speed, now.Speed) + left * delay * 0.001f);
                if (step > allowed + Slack)
                {
                    bool snap = Vector3.Distance(now.Position, now.Target) < Slack && Vector3.Distance(before.Position, now.Target) > EnemySystem.SnapDistance;
                    if (snap) Snaps++;
                    else Faults.Add($"zombie {record.ID} moved {step:0.###} m in {dt * 1000:0.#} ms, allowed {allowed:0.###} m (frame {Frames})");
                }
                else Note(step, allowed, isPlayer: false);
            }
            zombies[record.ID] = now;
        }
    }

    /// <summary>The glide's own speed: the reported one, or 2 m/s for a figure that has stopped short of its target.</summary>
    private static float Glide(float speed) => speed > 0 ? speed : 2f;

    private void Note(float step, float allowed, bool isPlayer)
    {
        if (step <= 0) return;
        if (isPlayer) PlayerSteps++;
        else ZombieSteps++;
        if (isPlayer && step > LargestPlayerStep.Step) LargestPlayerStep = (step, allowed);
        if (!isPlayer && step > LargestZombieStep.Step) LargestZombieStep = (step, allowed);
        // Below a centimetre a frame the share is rounding, not motion.
        if (allowed >= 0.01f && step / allowed > LargestShare) LargestShare = step / allowed;
    }

    public override string ToString() =>
        $"{Frames} frames, {PlayerSteps} player moves (largest {LargestPlayerStep.Step:0.####} m of {LargestPlayerStep.Allowed:0.####} allowed), " +
        $"{ZombieSteps} zombie moves (largest {LargestZombieStep.Step:0.####} m of {LargestZombieStep.Allowed:0.####} allowed), " +
        $"largest share {LargestShare:P0}, {Snaps} snaps, {Faults.Count} faults; network delay {Delay.Least} to {Delay.Most} ms";
}
