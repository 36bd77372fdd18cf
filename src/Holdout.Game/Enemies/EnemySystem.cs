using System.Globalization;
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.UI;
using Holdout.Game.World;
using Holdout.Protocol.ServerMessages;
using EnemyStateMessage = Holdout.Protocol.ServerMessages.EnemyStateChange;

namespace Holdout.Game.Enemies;

/// <summary>
/// The roster of zombies, on "敌人列表": the server's last record of each, one node per record (a child of
/// this node named by the id) made on the pass after its first report, glided toward the reported point and
/// turned the way it goes; zombies that drift beyond twice a chunk's side from the local player are dropped.
/// </summary>
public sealed class EnemySystem : Component
{
    /// <summary>Beyond this many units from its node a report is jumped to rather than glided to.</summary>
    public const float SnapDistance = 2f;

    /// <summary>A node this close to its target in x and z has arrived.</summary>
    public const float Arrived = 0.01f;

#pragma warning disable CA2211, CA1051, CA1002 // the shared roster and scene-wired fields, named as the rest of the game reads them
    /// <summary>Every zombie the server has told of, by id; it outlives scene loads.</summary>
    public static readonly Dictionary<int, Enemy> EnemyList = [];

    /// <summary>The templates, one per TypeID of the server's numbering.</summary>
    public List<Node> EnemyObj = [];

    public Node? Myplayer;
#pragma warning restore CA2211, CA1051, CA1002

    private readonly List<int> dropped = [];
    private readonly Enemy incoming = new();
    private readonly HashSet<int> missingTypesLogged = [];
    private Dictionary<int, string> idNames = [];
    private string? myPath;
    private int myPathId = -1;

    protected override void OnCloned(CloneMap map)
    {
        idNames = [];
        Myplayer = null;
    }

    /// <summary>A report from the server: a new record is kept as it came, a known one takes the changing fields.</summary>
    public void UpdateEnemy(Enemy enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        if (!EnemyList.TryGetValue(enemy.ID, out var stored))
        {
            EnemyList[enemy.ID] = enemy;
            return;
        }
        stored.HP = enemy.HP;
        stored.PosX = enemy.PosX;
        stored.PosY = enemy.PosY;
        stored.PosZ = enemy.PosZ;
        stored.Rotation = enemy.Rotation;
        stored.State = enemy.State;
        stored.Speed = enemy.Speed;
    }

    /// <summary>The server's change of a zombie: 1 attacks, 2 dies, 3 is removed; other numbers mean nothing here.</summary>
    public void EnemyStateChange(int ID, int type)
    {
        switch (type)
        {
            case 1: PlayAttack(ID); break;
            case 2: DeadEnemy(ID); break;
            case 3: DeleteEnemy(ID); break;
        }
    }

    /// <summary>A zombie's bite as the server announced it, after its lunge has started (the zombie warning listens).</summary>
    public event Action<Enemy>? Attacking;

    /// <summary>Metres at which a bite is heard at its faintest.</summary>
    public const float BiteHearing = 24f;

    /// <summary>Starts the lunge and the bite's sound, fainter the farther the zombie is from the local player.</summary>
    public void PlayAttack(int ID)
    {
        if (!EnemyList.TryGetValue(ID, out var record)) return;
        var node = Node.Child(NameOf(ID));
        ModelOf(node)?.SetBool("Attack", true);
        if (node?.GetComponent<AudioSource>() is { } bite)
        {
            float d = Myplayer.Alive() is { } me ? Vector3.Distance(node.Position, me.Position) : 0f;
            bite.Volume = Math.Clamp(1f - d / BiteHearing, 0.1f, 1f);
            bite.Play();
        }
        Attacking?.Invoke(record);
    }

    /// <summary>The node of a zombie, or null while it has none.</summary>
    public Node? NodeOf(int id) => Node.Child(NameOf(id));

    /// <summary>Starts the fall with the bar at 0 and forgets the record; the node goes when the fall has played.</summary>
    public void DeadEnemy(int ID)
    {
        if (!EnemyList.ContainsKey(ID) || Node.Child(NameOf(ID)) is not { } node) return;
        ModelOf(node)?.SetBool("Death", true);
        node.Child("信息栏")?.GetComponent<EnemyUI>()?.ShowZero();
        EnemyList.Remove(ID);
    }

    public void DeleteEnemy(int ID)
    {
        if (!EnemyList.ContainsKey(ID) || Node.Child(NameOf(ID)) is not { } node) return;
        Destroy(node);
        EnemyList.Remove(ID);
    }

    protected override void Update()
    {
        if (!Myplayer.Exists())
        {
            if (myPathId != PlayerManager.myID)
            {
                myPathId = PlayerManager.myID;
                myPath = SceneNames.PlayerList + "/" + myPathId.ToString(CultureInfo.InvariantCulture);
            }
            Myplayer = Find(myPath!);
        }
        CheckEnemyPos();
    }

    /// <summary>The per-frame pass over every record: drop for range, make, stop, turn and move.</summary>
    public void CheckEnemyPos()
    {
        var me = Myplayer.Alive();
        float range = 2f * WorldGenerator.blockLength;
        float dt = Time.DeltaTime;
        float catchUp = OnlineSystem.NetTimeDelay * 0.001f;
        foreach (var record in EnemyList.Values)
        {
            var target = new Vector3(record.PosX, record.PosY, record.PosZ);
            var node = Node.Child(NameOf(record.ID));
            if (me != null && Vector3.Distance(target, me.Position) > range)
            {
                Destroy(node);
                dropped.Add(record.ID);
                continue;
            }
            if (node == null)
            {
                Make(record, target);
                continue;
            }
            var model = ModelOf(node);
            var p = node.Position;
            if (MathF.Abs(p.X - target.X) <= Arrived && MathF.Abs(p.Z - target.Z) <= Arrived)
            {
                model?.SetFloat("Speed", 0f);
                continue;
            }
            var delta = target - p;
            node.Rotation = Euler.ToQuaternion(0f, Yaw(delta.X, delta.Z), 0f);
            if (record.State == 1) model?.SetFloat("Speed", record.Speed);
            float d = delta.Length();
            if (d > SnapDistance)
            {
                node.Position = target;
                continue;
            }
            float f = Math.Clamp(dt * (record.Speed + d * catchUp) / d, 0f, 1f);
            node.Position = p + f * delta;
        }
        if (dropped.Count == 0) return;
        foreach (int id in dropped) EnemyList.Remove(id);
        dropped.Clear();
    }

    /// <summary>The heading from +z toward +x of a step, in degrees: 90 − atan(dz/dx) going east, −90 − atan(dz/dx) going west.</summary>
    public static float Yaw(float dx, float dz)
    {
        if (dx == 0f) return dz >= 0f ? 0f : 180f;
        float a = MathF.Atan(dz / dx) * (180f / MathF.PI);
        return dx > 0f ? 90f - a : -90f - a;
    }

    private void Make(Enemy record, Vector3 at)
    {
        if (record.TypeID < 0 || record.TypeID >= EnemyObj.Count)
        {
            // A type this client has no figure for: the record waits, said once per type.
            if (missingTypesLogged.Add(record.TypeID)) Log.Error($"没有敌人类型 {record.TypeID} 的模板，敌人 {record.ID} 不显示");
            return;
        }
        var node = Instantiate(EnemyObj[record.TypeID], at, Quaternion.Identity, Node, NameOf(record.ID));
        var ui = node.Child("信息栏")?.GetComponent<EnemyUI>();
        if (ui != null) ui.ID = record.ID;
    }

    private static Animator? ModelOf(Node? node) =>
        node != null && node.ChildCount > 0 ? node.Child(0).GetComponent<Animator>() : null;

    /// <summary>A node name (the id in decimal), made once per id so the per-frame pass allocates nothing.</summary>
    private string NameOf(int id)
    {
        if (!idNames.TryGetValue(id, out var name)) idNames[id] = name = id.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>
    /// A report from the wire as a record: a new id gets a record of its own; for a known id the fields go
    /// through one reused record, since only the changing ones are taken from it.
    /// </summary>
    private void OnEnemyInfo(in EnemyInfo m)
    {
        var record = EnemyList.ContainsKey(m.Id) ? incoming : new Enemy();
        record.ID = m.Id;
        record.TypeID = m.TypeId;
        record.nick = m.Nick;
        record.State = m.State;
        record.PosX = m.PosX;
        record.PosY = m.PosY;
        record.PosZ = m.PosZ;
        record.Rotation = m.Rotation;
        record.MaxHP = m.MaxHP;
        record.HP = m.HP;
        record.Speed = m.Speed;
        UpdateEnemy(record);
    }

    /// <summary>The messages this component owns: the zombies' records and their changes.</summary>
    internal static void RegisterMessages(OnlineSystem online)
    {
        online.Register<EnemyInfo>(m => online.LookUpEnemySystem()?.OnEnemyInfo(m));
        online.Register<EnemyStateMessage>(m => online.LookUpEnemySystem()?.EnemyStateChange(m.Id, m.State));
    }
}
