using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.Combat;
using Holdout.Game.Players;
using Holdout.Game.Tests.World;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Combat;

/// <summary>
/// The play scene with the local player (id 3) on a hand-moved UTC clock: players are added with their
/// weapons, the server's announcements arrive through the client's message table, and what the client
/// sends is read back decoded. Frames move both clocks together.
/// </summary>
internal sealed class CombatScene : IDisposable
{
    public const int Me = 3;
    public const int Pistol = 3;
    public const int Rifle = 5;
    public const int Launcher = 8;
    public const int Bat = 0;
    public const int Axe = 1;

    /// <summary>Off the map by default: no ground arrives, and no loading mask covers the view.</summary>
    public CombatScene(float x = -40f, float z = -40f)
    {
        Scene = new PlayScene(x, z, Me, Clock);
    }

    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));

    public PlayScene Scene { get; }

    public EngineHost Host => Scene.Host;

    public Player Me3 => Scene.Me;

    public AttackSystem Attack => Host.Find("攻击系统")!.GetComponent<AttackSystem>()!;

    public void Dispose() => Scene.Dispose();

    /// <summary>One frame of dt seconds on the engine and the UTC clock.</summary>
    public void Frame(float dt = 1f / 60f, int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(TimeSpan.FromTicks((long)Math.Round(dt * (double)TimeSpan.TicksPerSecond)));
            Scene.Frame(1, dt);
        }
    }

    /// <summary>A remote player with its weapons and selection, its node made on the next frame.</summary>
    public Player AddPlayer(int id, float x, float z, int choose = -1, int weapon0 = -1, int weapon1 = -1, int weapon2 = -1)
    {
        var p = new Player { ID = id, PosX = x, PosY = 1, PosZ = z, CurChooseWeapon = choose, Weapon0 = weapon0, Weapon1 = weapon1, Weapon2 = weapon2, nick = "幸存者" + id };
        Scene.Roster.addPlayerInfo(p);
        return p;
    }

    /// <summary>Arms the local player and lets the hand follow.</summary>
    public void Arm(int choose, int weapon0 = -1, int weapon1 = -1, int weapon2 = -1)
    {
        Me3.Weapon0 = weapon0;
        Me3.Weapon1 = weapon1;
        Me3.Weapon2 = weapon2;
        Me3.CurChooseWeapon = choose;
        Frame();
    }

    public Node? PlayerNode(int id) => Host.Find("玩家列表/" + id);

    public Node? HandOf(int id) => PlayerNode(id)?.Child("当前武器") is { ChildCount: > 0 } mount ? mount.Child(0) : null;

    public void Receive<T>(T message) where T : IMessage<T>
    {
        var p = message.ToPayload();
        Scene.Online.ParseCommand(T.Head, p, p.Length);
    }

    private readonly List<(int Head, byte[] Payload)> backlog = [];

    /// <summary>The messages of one kind the client sent and no earlier look took, decoded.</summary>
    public List<T> Sent<T>() where T : IMessage<T>
    {
        backlog.AddRange(Scene.TakeSent());
        var list = new List<T>();
        foreach (var (head, payload) in backlog)
            if (head == T.Head && T.TryRead(payload, out var m)) list.Add(m);
        backlog.RemoveAll(f => f.Head == T.Head);
        return list;
    }

    private static readonly int[] CombatHeads =
    [
        ClientHead.ShotHitEnemy, ClientHead.FireReport, ClientHead.WeaponSelect, ClientHead.MeleeHitEnemy,
        ClientHead.ShotHitPlayer, ClientHead.MeleeHitPlayer, ClientHead.ExplosionReport, ClientHead.ShotHitBuilding,
    ];

    /// <summary>The heads of the combat requests sent that no look took (the world's own queries aside), and forgets everything.</summary>
    public List<int> SentCombatHeads()
    {
        backlog.AddRange(Scene.TakeSent());
        var heads = backlog.Select(f => f.Head).Where(CombatHeads.Contains).ToList();
        backlog.Clear();
        return heads;
    }

    /// <summary>Forgets everything sent so far.</summary>
    public void ClearSent()
    {
        Scene.TakeSent();
        backlog.Clear();
    }

    /// <summary>The projectiles in flight (pooled copies that are switched on).</summary>
    public List<Ammo> Flying() =>
        Host.LiveComponents.OfType<Ammo>().Where(a => a.IsActiveAndEnabled).ToList();

    /// <summary>A target standing in the world: a trigger box with a tag, named as the game names such nodes.</summary>
    public Node Target(string name, string tag, Vector3 at, Vector3? size = null, bool moving = true)
    {
        var node = Host.Scenes.ActiveScene.CreateNode(name);
        node.Tag = tag;
        node.Position = at;
        if (moving) node.AddComponent(new Rigidbody());
        node.AddComponent(new BoxCollider { Size = size ?? new Vector3(0.8f, 2f, 0.8f) });
        return node;
    }
}
