using System.Collections.Immutable;
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.UI;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Combat;

/// <summary>
/// Weapons and firing, on "攻击系统": every player's hand follows the weapon selection the server reports;
/// while the fire button is held the local player asks to fire ten times a second; the slot buttons ask
/// for a weapon; and every shot and swing the server announces is played for whoever made it.
/// </summary>
#pragma warning disable CA1051, CA1002, IDE1006 // scene-wired fields, named as the rest of the game reads them
public sealed class AttackSystem : Component
{
    /// <summary>Seconds that must have gathered since the last fire report before the next.</summary>
    public const double FireInterval = 0.1;

    public PlayerManager? playerManager;
    public OnlineSystem? onlineSystem;

    /// <summary>Projectile templates by the type a shot announces (the weapon's item id); melee ids have none.</summary>
    public List<Node?> Ammolist = [];
    public Items.Items? items;
    public Node? DelaySlider1, DelaySlider2, DelaySlider3;
    public Node? FireFX;

    /// <summary>Marks the hits the server confirms to this player.</summary>
    public Holdout.Game.UI.HitMarker? hitMarker;
    public bool IsFire;
    public double delayTime;
#pragma warning restore CA1051, CA1002, IDE1006

    /// <summary>Projectiles and effects are reused rather than made afresh for every shot.</summary>
    public NodePool Pool { get; } = new();

    private readonly HashSet<int> missingModelsLogged = [];

    protected override void Start() => onlineSystem = Find(SceneNames.NetworkBase)?.GetComponent<OnlineSystem>();

    protected override void Update()
    {
        if (!playerManager.Exists()) playerManager = onlineSystem.Alive()?.GetComponent<PlayerManager>();
        playerWeaponChangeCheck();
        if (delayTime > FireInterval)
        {
            if (IsFire)
            {
                Fire();
                delayTime = 0;
            }
        }
        else
        {
            delayTime += Time.DeltaTime;
        }
    }

    /// <summary>The end of the frame for the projectiles and effects that are done.</summary>
    protected override void LateUpdate() => Pool.Flush();

    /// <summary>The fire button: true while it is held.</summary>
    public void StartFire(bool state) => IsFire = state;

    /// <summary>A slot button (0 the melee slot, 1 and 2 the guns): asks for the weapon in it, if there is one.</summary>
    public void WeaponChange(int i)
    {
        short slot = (short)i;
        var me = LocalRecord();
        if (me == null) return;
        int weapon = slot switch { 0 => me.Weapon0, 1 => me.Weapon1, 2 => me.Weapon2, _ => -1 };
        if (weapon == -1) return;
        onlineSystem.Alive()?.Send(new WeaponSelect(me.ID, slot));
    }

    /// <summary>The weapon bar's slots in the order the bar shows them: the two guns, then the melee weapon.</summary>
    private static readonly ImmutableArray<int> BarOrder = [1, 2, 0];

    /// <summary>Asks for the next (1) or previous (-1) slot along the bar that holds a weapon, wrapping round.</summary>
    public void StepWeapon(int step)
    {
        var me = LocalRecord();
        if (me == null) return;
        int at = Math.Max(0, BarOrder.IndexOf(me.CurChooseWeapon));
        for (int i = 1; i < BarOrder.Length; i++)
        {
            int slot = BarOrder[((at + step * i) % BarOrder.Length + BarOrder.Length) % BarOrder.Length];
            int weapon = slot switch { 0 => me.Weapon0, 1 => me.Weapon1, _ => me.Weapon2 };
            if (weapon == -1) continue;
            WeaponChange(slot);
            return;
        }
    }

    /// <summary>
    /// Asks the server to fire the selected weapon from the muzzle (a melee weapon: from where the player
    /// stands) along the way the figure faces now (the aim's heading), not the one last reported, which can
    /// lag it by a twentieth of a second or a degree.
    /// </summary>
    public void Fire()
    {
        var me = LocalRecord();
        var online = onlineSystem.Alive();
        if (me == null || online == null || me.CurChooseWeapon == -1) return;
        float x, z;
        if (me.CurChooseWeapon == 0)
        {
            x = me.PosX;
            z = me.PosZ;
        }
        else
        {
            if (MuzzleOf(playerManager?.PlayerNode(me.ID)) is not { } muzzle) return;
            var p = muzzle.Position;
            x = p.X;
            z = p.Z;
        }
        online.Send(new FireReport(me.ID, x, z, me.SyncRotation, me.CurChooseWeapon));
    }

    /// <summary>
    /// A shot the server announced: the muzzle's sound, a flash and the projectile at the shot's point at
    /// muzzle height along its heading; the local player's own shot reports its hits and starts its slot's bar.
    /// </summary>
    public void Shoot(int playerid, int Type, float x, float z, float rotation, int CurWeapon, int DelayTime)
    {
        if (MuzzleOf(playerManager?.PlayerNode(playerid)) is not { } muzzle) return;
        if (Type < 0 || Type >= Ammolist.Count || Ammolist[Type] is not { } template)
        {
            Log.Error($"没有弹种 {Type} 的模板，玩家 {playerid} 的射击不显示");
            return;
        }
        muzzle.GetComponent<AudioSource>()?.Play();
        var at = new Vector3(x, muzzle.Position.Y, z);
        if (FireFX != null) Pool.Spawn(Host, FireFX, at, Euler.ToQuaternion(0f, rotation, 0f));
        var shot = Pool.Spawn(Host, template, at, Euler.ToQuaternion(-90f, rotation, 0f));
        shot.Tag = "Ammo";
        bool mine = playerid == PlayerManager.myID;
        if (shot.GetComponent<Ammo>() is { } ammo)
        {
            ammo.Pool = Pool;
            ammo.Launch(rotation, mine);
        }
        if (!mine) return;
        var bar = CurWeapon switch { 2 => DelaySlider2, 1 => DelaySlider1, 0 => DelaySlider3, _ => null };
        bar?.GetComponent<timer>()?.TimerStart(DelayTime);
    }

    /// <summary>A swing the server announced, played only while the swinger holds its melee weapon.</summary>
    public void Fight(int playerid, int Type, float x, float z, float rotation, int DelayTime)
    {
        var roster = playerManager.Alive();
        if (roster == null || !roster.PlayerList.TryGetValue(playerid, out var record) || record.CurChooseWeapon != 0) return;
        if (roster.PlayerNode(playerid) is not { } node) return;
        node.Child("角色模型")?.GetComponent<Animator>()?.SetBool("Attack", true);
        var mount = node.Child("当前武器");
        if (mount == null || mount.ChildCount == 0 || mount.Child(0).ChildCount == 0) return;
        if (mount.Child(0).Child(0).GetComponent<NearAttack>() is not { } volume) return;
        if (playerid == PlayerManager.myID)
        {
            volume.ismyplayerAttack = true;
            DelaySlider3?.GetComponent<timer>()?.TimerStart(DelayTime);
        }
        else
        {
            volume.ismyplayerAttack = false;
        }
        volume.Pool = Pool;
        volume.Attack = true;
    }

    /// <summary>Brings every player's hand in line with the selection the server last reported.</summary>
    public void playerWeaponChangeCheck()
    {
        var roster = playerManager.Alive();
        if (roster == null) return;
        foreach (var p in roster.PlayerList.Values)
        {
            int c = p.CurChooseWeapon;
            if (c == -1)
            {
                if (p.curWeaponobj == -1) continue;
                if (roster.PlayerNode(p.ID)?.Child("当前武器") is not { } mount) continue;
                Empty(mount);
                p.curWeaponobj = -1;
                p.curChooseWeaponID = -1;
            }
            else if (c is 0 or 1 or 2)
            {
                int w = c == 0 ? p.Weapon0 : c == 1 ? p.Weapon1 : p.Weapon2;
                if (roster.PlayerNode(p.ID)?.Child("当前武器") is not { } mount) continue;
                // A node made afresh (the scene came back) holds nothing whatever the bookkeeping says.
                if (w == p.curChooseWeaponID && (mount.ChildCount > 0 || w == -1)) continue;
                Empty(mount);
                var model = Hold(mount, w);
                p.curWeaponobj = c;
                p.curChooseWeaponID = w;
                if (c == 0 && p.ID == PlayerManager.myID && model is { ChildCount: > 0 } && model.Child(0).GetComponent<NearAttack>() is { } volume)
                {
                    volume.ismyplayerAttack = true;
                    volume.WeaponID = w;
                }
            }
            else if (c % 10 == 4)
            {
                if (roster.PlayerNode(p.ID)?.Child("当前武器") is not { } mount) continue;
                if (c == p.curWeaponobj && mount.ChildCount > 0) continue;
                Empty(mount);
                Hold(mount, c / 10);
                p.curWeaponobj = c;
                p.curChooseWeaponID = c / 10;
            }
        }
    }

    /// <summary>Takes the models out of a hand at once (so the next is child 0 this very frame) and destroys them.</summary>
    private static void Empty(Node mount)
    {
        for (int i = mount.ChildCount - 1; i >= 0; i--)
        {
            var old = mount.Child(i);
            old.SetActive(false);
            old.SetParent(null);
            Destroy(old);
        }
    }

    /// <summary>A copy of an item's model in a hand, or nothing for an id the catalogue lacks (said once per id).</summary>
    private Node? Hold(Node mount, int id)
    {
        var catalogue = items;
        if (catalogue == null || !catalogue.Has(id) || catalogue.ItemList[id].ItemObj is not { } template)
        {
            if (id != -1 && missingModelsLogged.Add(id)) Log.Error($"物品 {id} 没有模型，手中不显示");
            return null;
        }
        return Host.InstantiateLocal(template, mount, Vector3.Zero, Quaternion.Identity);
    }

    private Player? LocalRecord()
    {
        var roster = playerManager.Alive();
        return roster != null && roster.PlayerList.TryGetValue(PlayerManager.myID, out var me) ? me : null;
    }

    /// <summary>"当前武器" → child 0 → "开火口" under a player's node, or null.</summary>
    internal static Node? MuzzleOf(Node? player)
    {
        var mount = player?.Child("当前武器");
        return mount != null && mount.ChildCount > 0 ? mount.Child(0).Child("开火口") : null;
    }

    /// <summary>The messages this component owns: the shots and swings the server announces.</summary>
    internal static void RegisterMessages(OnlineSystem online)
    {
        online.Register<PlayerShot>(m => online.LookUpAttackSystem()?.Shoot(m.Id, m.Type, m.X, m.Z, m.Heading, m.WeaponSlot, m.DelayMilliseconds));
        online.Register<PlayerMelee>(m => online.LookUpAttackSystem()?.Fight(m.Id, 0, 0f, 0f, 0f, m.DelayMilliseconds));
        online.Register<HitConfirmed>(m => online.LookUpAttackSystem()?.hitMarker.Alive()?.Confirmed(m));
    }
}
