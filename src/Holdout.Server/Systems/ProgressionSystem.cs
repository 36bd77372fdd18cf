using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// A player's growth: kills earn experience (a zombie what its type is worth, a player more the higher its
/// level), a full level gives way to the next with the rest carried over and brings attribute points, and
/// the points buy steps of the five attributes at the prices the attribute window shows. The player hears
/// of every change in its values, and of a new level; combat reads the attributes it applies itself.
/// </summary>
internal sealed class ProgressionSystem(GameWorld world, ProgressWriter store) : IKillRewards
{
    /// <summary>Attribute points a new level brings.</summary>
    public const int PointsPerLevel = 5;

    /// <summary>The last level; its experience stops one short of the next.</summary>
    public const int MaxLevel = 999;

    /// <summary>A player kill earns this, and one more for each level of the victim.</summary>
    public const int PlayerKillExperience = 5;

    /// <summary>What one step of maximum health adds (to the present health too, for the living).</summary>
    public const int MaxHPStep = 10;

    public const int MaxHPCap = 1000;
    public const int HarmCap = 100;
    public const int ArmorCap = 50;

    public const string NoSuchAttribute = "没有这种属性";
    public const string TooFewPoints = "属性点不足";
    public const string AtCap = "该属性已达上限";

    public void Register(HandlerTable table) => table.Register(ClientHead.AttributeUpgrade, Upgrade);

    public void ZombieKilled(OnlinePlayer killer, EnemyKind kind) => Earn(killer, kind.Experience);

    public void PlayerKilled(OnlinePlayer killer, OnlinePlayer victim)
    {
        if (killer != victim) Earn(killer, PlayerKillExperience + Math.Max(0, victim.Progress.Level));
    }

    /// <summary>
    /// Adds experience: every level it fills gives way to the next and brings its points, the rest stays in
    /// the new level. The player hears its new values, and of a new level once however many it climbed.
    /// </summary>
    public void Earn(OnlinePlayer player, int experience)
    {
        if (experience <= 0) return;
        var p = player.Progress;
        long exp = (long)p.Exp + experience;
        int climbed = 0;
        while (p.Level < MaxLevel && exp >= ProgressionRules.ExperienceToNextLevel(p.Level))
        {
            exp -= ProgressionRules.ExperienceToNextLevel(p.Level);
            p.Level++;
            climbed++;
        }
        if (p.Level >= MaxLevel) exp = Math.Min(exp, ProgressionRules.ExperienceToNextLevel(p.Level) - 1);
        p.Exp = (int)exp;
        p.AttributePoints = (int)Math.Min(short.MaxValue, (long)p.AttributePoints + (long)climbed * PointsPerLevel);
        player.Session?.Send(ServerHead.PlayerStats, player.Stats().ToPayload());
        if (climbed == 0) return;
        player.Session?.Send(ServerHead.LevelUp, new LevelUp().ToPayload());
        world.Log($"玩家 {UserText.ForLog(p.Nick)} (ID {p.Id}) 升到 {p.Level} 级");
    }

    private bool Upgrade(ClientSession session, byte[] payload)
    {
        if (!AttributeUpgrade.TryRead(payload, out var request)) return false;
        if (!session.Speaks(request.Id, out var me))
        {
            if (world.Refusals.Allow("属性升级")) world.Log($"属性升级被拒绝: {session.Remote} 以 ID {request.Id} 请求");
            return true;
        }
        string? refusal = Raise(me.Progress, request.Type);
        if (refusal != null)
        {
            session.Send(ServerHead.ServerError, new ServerError(ClientHead.AttributeUpgrade, refusal).ToPayload());
            return true;
        }
        if (request.Type == ProgressionRules.MaxHP) world.SendNear(me, ServerHead.PlayerInfo, me.Info().ToPayload(), includeSelf: true);
        session.Send(ServerHead.PlayerStats, me.Stats().ToPayload());
        store.Save([me.Progress.Snapshot()]);
        return true;
    }

    /// <summary>One step of an attribute paid for in points; the refusal's text when it cannot be, and then nothing changes.</summary>
    public static string? Raise(PlayerProgress p, short type)
    {
        int? present = type switch
        {
            ProgressionRules.MaxHP => p.MaxHP,
            ProgressionRules.ShootHarm => p.BaseShootHarm,
            ProgressionRules.ExplodeHarm => p.BaseExplodeHarm,
            ProgressionRules.FightHarm => p.BaseFightHarm,
            ProgressionRules.Armor => p.Armor,
            _ => null,
        };
        if (present is not { } value || ProgressionRules.Price(type, value) is not { } shown) return NoSuchAttribute;
        bool capped = type switch
        {
            ProgressionRules.MaxHP => value + MaxHPStep > MaxHPCap,
            ProgressionRules.Armor => value >= ArmorCap,
            _ => value >= HarmCap,
        };
        if (capped) return AtCap;
        // Below 20 maximum health the shown formula would pay the player for the step; at least one point is asked.
        int price = Math.Max(1, shown);
        if (p.AttributePoints < price) return TooFewPoints;
        p.AttributePoints -= price;
        switch (type)
        {
            case ProgressionRules.MaxHP:
                p.MaxHP += MaxHPStep;
                if (p.HP > 0) p.HP = Math.Min(p.MaxHP, p.HP + MaxHPStep);
                break;
            case ProgressionRules.ShootHarm: p.BaseShootHarm++; break;
            case ProgressionRules.ExplodeHarm: p.BaseExplodeHarm++; break;
            case ProgressionRules.FightHarm: p.BaseFightHarm++; break;
            default: p.Armor++; break;
        }
        return null;
    }
}
