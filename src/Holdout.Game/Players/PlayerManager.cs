using System.Collections;
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Scheduling;
using Holdout.Game.Net;
using Holdout.Game.Scenes;
using Holdout.Game.UI;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Players;

/// <summary>
/// The roster of players, on the persistent node "网络系统基础": records by id, one node per record under
/// "玩家列表" made on the next pass of the play scene, updates merged by their sequence numbers, and removal
/// of a player's node one second after its record.
/// </summary>
public sealed class PlayerManager : Component
{
    /// <summary>Seconds a removed player's node stays before it is destroyed.</summary>
    public const float RemovalDelay = 1f;

    public static int myID;
    public static bool GameMode;

    public Dictionary<int, Player> PlayerList = [];
    public Node? players;
    public Node? playerObj;
    public Node? gameUI;
    public float MovePercent;
    public string scene = "";

    protected override void OnCloned(CloneMap map)
    {
        PlayerList = [];
        idNames = [];
    }

    /// <summary>Adds a record under its id; an id already present is refused with an error and nothing changes.</summary>
    public bool addPlayerInfo(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!PlayerList.TryAdd(player.ID, player))
        {
            Log.Error($"玩家 {player.ID} 已在名单中，重复添加被拒绝");
            return false;
        }
        Log.Debug($"添加玩家: {player.ID} {player.nick.TrimEnd('\0')}");
        return true;
    }

    /// <summary>Merges a fresh record into the stored one; older sequence numbers lose.</summary>
    public void ChangePlayerInfo(int ID, Player tempplayer)
    {
        ArgumentNullException.ThrowIfNull(tempplayer);
        if (!PlayerList.TryGetValue(ID, out var stored)) return;
        if (tempplayer.CurSyncNum < stored.CurSyncNum) return;
        if (ID == myID)
        {
            if (gameUI.Alive()?.GetComponent<GameUI>() is { } hud)
            {
                hud.x = tempplayer.PosX;
                hud.z = tempplayer.PosZ;
                hud.rotation = tempplayer.Rotation;
            }
            stored.nick = tempplayer.nick;
            stored.HP = tempplayer.HP;
            stored.Weapon1 = tempplayer.Weapon1;
            stored.Weapon2 = tempplayer.Weapon2;
            stored.Money = tempplayer.Money;
            stored.CurChooseWeapon = tempplayer.CurChooseWeapon;
            stored.Weapon0 = tempplayer.Weapon0;
            stored.CurSyncNum = tempplayer.CurSyncNum;
            stored.OpenLight = tempplayer.OpenLight;
            stored.CanMove = tempplayer.CanMove;
            stored.TemporaryMoney = tempplayer.TemporaryMoney;
        }
        else
        {
            stored.HP = tempplayer.HP;
            stored.nick = tempplayer.nick;
            stored.Weapon1 = tempplayer.Weapon1;
            stored.Weapon2 = tempplayer.Weapon2;
            stored.CurChooseWeapon = tempplayer.CurChooseWeapon;
            stored.Weapon0 = tempplayer.Weapon0;
            stored.CurSyncNum = tempplayer.CurSyncNum;
            stored.OpenLight = tempplayer.OpenLight;
            stored.MaxHP = tempplayer.MaxHP;
        }
    }

    /// <summary>Starts the delayed removal of a player and returns at once.</summary>
    public void deletePlayaer(int ID) => StartCoroutine(deletePlayaer_Start(ID));

    private IEnumerator deletePlayaer_Start(int ID)
    {
        if (!PlayerList.TryGetValue(ID, out var record)) yield break;
        var node = PlayerNode(ID);
        record.HP = 0;
        PlayerList.Remove(ID);
        Log.Debug($"移除玩家: {ID}");
        if (node == null) yield break;
        yield return new WaitForSeconds(RemovalDelay);
        if (node.Exists())
        {
            Destroy(node);
            Log.Debug($"销毁玩家节点: {ID}");
        }
    }

    /// <summary>Places a player at once, at walking height.</summary>
    public void SetPlayerpos(int ID, float x, float z)
    {
        if (!PlayerList.TryGetValue(ID, out var record)) return;
        var node = PlayerNode(ID);
        if (node != null) node.Position = new Vector3(x, 1f, z);
        record.PosX = x;
        record.PosZ = z;
    }

    private Dictionary<int, string> idNames = [];

    /// <summary>A player's node name (its id in decimal), made once per id so the per-frame pass allocates nothing.</summary>
    private string NameOf(int id)
    {
        if (!idNames.TryGetValue(id, out var name)) idNames[id] = name = id.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>The node "玩家列表/" + id in the active scene, or null.</summary>
    public Node? PlayerNode(int ID)
    {
        if (!players.Exists()) players = Find(SceneNames.PlayerList);
        return players?.Child(NameOf(ID));
    }

    protected override void Update()
    {
        scene = Host.Scenes.ActiveScene.Name;
        if (scene == SceneNames.Game) UpdateMove();
    }

    /// <summary>The roster pass: a node for every record, flashlights following the records.</summary>
    public void UpdateMove()
    {
        if (!players.Exists()) players = Find(SceneNames.PlayerList);
        if (players == null) return;
        foreach (var record in PlayerList.Values)
        {
            var node = players.Child(NameOf(record.ID));
            if (node == null)
            {
                CreateNode(record);
                continue;
            }
            node.Child("手电筒")?.SetActive(record.OpenLight);
            if (record.ID != myID) MoveStep(record, node, Time.DeltaTime);
        }
        if (!gameUI.Exists()) gameUI = Find(SceneNames.Ui);
    }

    /// <summary>A remote player's report: the new target, heading and speed (ignored for unknown, local or node-less players).</summary>
    public void RecvPlayerSyncMove(int ID, Vector2 CurPos, Vector2 TarPos, float Rotation, float Speed)
    {
        if (ID == myID || !PlayerList.TryGetValue(ID, out var record) || PlayerNode(ID) == null) return;
        record.Speed = Speed;
        record.PosX = TarPos.X;
        record.PosZ = TarPos.Y;
        record.Rotation = Rotation;
    }

    /// <summary>
    /// Glides a remote node toward its target at its speed plus a catch-up of 0.002 m/s per millisecond of
    /// network delay (2 m/s when it has stopped), never past the target, and turns it at about 2000 degrees
    /// per second toward the reported heading.
    /// </summary>
    internal static void MoveStep(Player record, Node node, float dt)
    {
        var p = node.Position;
        var target = new Vector3(record.PosX, 1f, record.PosZ);
        var model = node.Child("角色模型")?.GetComponent<Holdout.Engine.Animation.Animator>();
        var steps = node.GetComponent<Holdout.Engine.Audio.AudioSource>();
        if (MathF.Abs(p.X - target.X) <= 0.01f && MathF.Abs(p.Z - target.Z) <= 0.01f)
        {
            model?.SetBool("Walk", false);
            if (steps != null) steps.Enabled = false;
        }
        else
        {
            if (steps != null)
            {
                steps.Enabled = true;
                if (!steps.IsPlaying) steps.Play();
            }
            float d = Vector3.Distance(p, target);
            float catchUp = Holdout.Game.Net.OnlineSystem.NetTimeDelay * 0.002f;
            float f;
            if (record.Speed > 0)
            {
                model?.SetBool("Walk", true);
                f = dt * (record.Speed + catchUp) / d;
            }
            else
            {
                f = dt * (catchUp + 2f) / d;
                model?.SetBool("Walk", false);
            }
            node.Position = p + (target - p) * Math.Clamp(f, 0f, 1f);
        }
        float yaw = node.EulerAngles.Y;
        float heading = Holdout.Engine.Mathematics.Euler.Wrap360(record.Rotation);
        float gap = MathF.Abs(Holdout.Engine.Mathematics.Euler.DeltaAngle(yaw, heading));
        if (gap < 1e-3f) return;
        float g = Math.Clamp(dt * 2000f / gap, 0f, 1f);
        var goal = Holdout.Engine.Mathematics.Euler.ToQuaternion(0, heading, 0);
        node.Rotation = Quaternion.Normalize(Quaternion.Lerp(node.Rotation, goal, g));
    }

    private void CreateNode(Player record)
    {
        if (playerObj == null) return;
        var node = Instantiate(playerObj, new Vector3(record.PosX, record.PosY, record.PosZ), Quaternion.Identity, players, NameOf(record.ID));
        if (record.ID == myID)
        {
            node.Tag = "MyPlayer";
            record.BlockX = -1;
            record.BlockZ = -1;
        }
        else
        {
            node.Tag = "OtherPlayer";
        }
        PlayerTemplate.ShowName(node, record.nick);
        var bar = node.Child("信息栏")?.GetComponent<Holdout.Game.UI.PlayerHealthBar>();
        if (bar != null) bar.ID = record.ID;
        Log.Debug($"创建玩家节点: {record.ID} {node.Tag}");
    }

    /// <summary>The messages this component owns: the records, positions and movements of players.</summary>
    internal static void RegisterMessages(OnlineSystem online)
    {
        online.Register<PlayerInfo>(m => online.playerManager?.Alive()?.OnPlayerInfo(m));
        online.Register<PlayerRemoved>(m => online.playerManager?.Alive()?.deletePlayaer(m.Id));
        online.Register<PlayerPosition>(m => online.playerManager?.Alive()?.SetPlayerpos(m.Id, m.X, m.Z));
        online.Register<PlayerSyncMove>(m => online.playerManager?.Alive()?.RecvPlayerSyncMove(
            m.Id, new Vector2(m.CurrentX, m.CurrentZ), new Vector2(m.TargetX, m.TargetZ), m.Heading, m.Speed));
    }

    /// <summary>A player's record from the server: a new record, merged into a known one or added.</summary>
    private void OnPlayerInfo(PlayerInfo m)
    {
        var record = new Player
        {
            ID = m.Id, PosX = m.PosX, PosY = m.PosY, PosZ = m.PosZ, HP = m.HP, nick = m.Nick, Rotation = m.Rotation,
            CurChooseWeapon = m.CurChooseWeapon, Weapon1 = m.Weapon1, Weapon2 = m.Weapon2, Money = m.Money, Weapon0 = m.Weapon0,
            CurSyncNum = m.CurSyncNum, OpenLight = m.OpenLight, CanMove = m.CanMove, TemporaryMoney = m.TemporaryMoney, MaxHP = m.MaxHP,
        };
        if (PlayerList.ContainsKey(m.Id)) ChangePlayerInfo(m.Id, record);
        else addPlayerInfo(record);
    }
}
