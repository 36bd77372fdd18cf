using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.UI;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.Combat;

/// <summary>
/// The hit volume of a melee weapon (child 0 of its model): a swing asked for by the server plays the
/// weapon's animation, whose "Attack" state opens the volume; every creature that enters it while open
/// is reported, by the swinger's client only.
/// </summary>
#pragma warning disable CA1051, IDE1006 // scene-wired fields, named as the rest of the game reads them
public sealed class NearAttack : Component
{
    public OnlineSystem? onlineSystem;
    public int WeaponID;
    public bool ismyplayerAttack;
    public bool Attack;
    public Node? Attackparticles;
#pragma warning restore CA1051, IDE1006

    /// <summary>Where the hit effects come from; without one they are plain copies.</summary>
    internal NodePool? Pool { get; set; }

    protected override void Awake() => onlineSystem = Find(SceneNames.NetworkBase)?.GetComponent<OnlineSystem>();

    protected override void Update()
    {
        if (!Attack) return;
        Node.Child("线")?.SetActive(true);
        GetComponent<Animator>()?.SetBool("Attack", true);
        GetComponent<AudioSource>()?.Play();
        Attack = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var target = other.Node;
        switch (target.Tag)
        {
            case "AIEnemy":
                Effect();
                ReportEnemy(target);
                break;
            case "OtherPlayer":
                Effect();
                ReportPlayer(target);
                break;
            case "MyPlayer":
                Effect();
                break;
        }
    }

    private void ReportEnemy(Node enemy)
    {
        if (Reporter() is not { } online) return;
        int id = NodeIds.Parse(enemy.Name);
        if (id == -1) return;
        enemy.Child("信息栏")?.GetComponent<EnemyUI>()?.ShowInfo(5f);
        online.Send(new MeleeHitEnemy(id, WeaponID));
    }

    private void ReportPlayer(Node player)
    {
        if (Reporter() is not { } online) return;
        int id = NodeIds.Parse(player.Name);
        if (id == -1) return;
        online.Send(new MeleeHitPlayer(PlayerManager.myID, WeaponID, id));
    }

    private OnlineSystem? Reporter()
    {
        if (!ismyplayerAttack) return null;
        if (!onlineSystem.Exists()) onlineSystem = Find(SceneNames.NetworkBase)?.GetComponent<OnlineSystem>();
        return onlineSystem.Alive();
    }

    private void Effect()
    {
        if (Attackparticles == null) return;
        var at = Node.Position;
        if (Pool != null) Pool.Spawn(Host, Attackparticles, at, System.Numerics.Quaternion.Identity);
        else Instantiate(Attackparticles, at, System.Numerics.Quaternion.Identity);
    }
}
