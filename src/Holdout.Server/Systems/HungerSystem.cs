using Holdout.Protocol;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// Hunger and what the player carries against it. The living in the world grow hungrier by a point every
/// <see cref="ServerSettings.HungerLossSeconds"/>, and with no hunger left lose a point of health every
/// <see cref="ServerSettings.StarveSeconds"/>, down to death, which the zombies' rules tell the player as any
/// other. There is no request to use an item, so a player eats by itself: food from its stock when its
/// hunger is below <see cref="ServerSettings.EatBelowHunger"/>, medicine when its health is below
/// <see cref="ServerSettings.HealBelowPercent"/> of its maximum, one portion a tick, the largest that is not
/// wasted (else the smallest). The player hears its new values (and its stock, when it took from it); the
/// players around, its new health.
/// </summary>
internal sealed class HungerSystem
{
    private readonly GameWorld world;
    private readonly ServerSettings settings;
    private readonly ItemKind[] foods;
    private readonly ItemKind[] medicines;
    private double untilHungrier;
    private double untilStarve;

    public HungerSystem(GameWorld world, ItemCatalogue? items = null)
    {
        this.world = world;
        settings = world.Settings;
        var catalogue = items ?? ItemCatalogue.Default;
        // Largest first, so the first one held that fits is the one eaten.
        foods = [.. catalogue.Items.Where(i => i.Type == ItemTypes.Food && i.Hunger > 0).OrderByDescending(i => i.Hunger)];
        medicines = [.. catalogue.Items.Where(i => i.Type == ItemTypes.Medicine && i.Heal > 0).OrderByDescending(i => i.Heal)];
        untilHungrier = settings.HungerLossSeconds;
        untilStarve = settings.StarveSeconds;
    }

    /// <summary>One tick: hunger and starvation when their time comes, then whoever needs it eats or takes medicine.</summary>
    public void Step(double seconds)
    {
        bool hungrier = false, starve = false;
        if (settings.HungerLossSeconds > 0 && (untilHungrier -= seconds) <= 1e-9)
        {
            untilHungrier += settings.HungerLossSeconds;
            hungrier = true;
        }
        if ((untilStarve -= seconds) <= 1e-9)
        {
            untilStarve += settings.StarveSeconds;
            starve = true;
        }
        foreach (var player in world.InGame.Values)
        {
            var p = player.Progress;
            if (p.HP <= 0) continue;
            bool stats = false, health = false, ate = false;
            if (hungrier && p.Hunger > 0)
            {
                p.Hunger--;
                stats = true;
            }
            else if (starve && p.Hunger <= 0)
            {
                p.HP--;
                stats = health = true;
                if (p.HP == 0) world.Log($"玩家 {UserText.ForLog(p.Nick)} (ID {p.Id}) 饿死了");
            }
            if (p.HP > 0 && p.Hunger < settings.EatBelowHunger && p.Hunger < p.MaxHunger && Consume(p, foods, p.MaxHunger - p.Hunger, static k => k.Hunger) is { } food)
            {
                stats = ate = true;
                health |= food.Heal > 0;
            }
            if (p.HP > 0 && p.HP * 100L < (long)settings.HealBelowPercent * p.MaxHP && Consume(p, medicines, p.MaxHP - p.HP, static k => k.Heal) is not null)
                stats = health = ate = true;
            if (health) world.SendNear(player, ServerHead.PlayerInfo, player.Info().ToPayload(), includeSelf: true);
            if (stats) player.Session?.Send(ServerHead.PlayerStats, player.Stats().ToPayload());
            if (ate) player.TellStock();
        }
    }

    /// <summary>
    /// Takes one portion out of the stock: the largest held whose worth fits in the room, else the smallest
    /// held; its hunger and healing are added up to the maxima. Null when nothing of the kinds is held.
    /// </summary>
    private static ItemKind? Consume(Data.PlayerProgress p, ItemKind[] kinds, int room, Func<ItemKind, int> worth)
    {
        ItemKind? chosen = null;
        foreach (var kind in kinds)
        {
            if (p.Stock.GetValueOrDefault(kind.Id) <= 0) continue;
            chosen = kind;
            if (worth(kind) <= room) break;
        }
        if (chosen == null) return null;
        int left = p.Stock[chosen.Id] - 1;
        if (left > 0) p.Stock[chosen.Id] = left;
        else p.Stock.Remove(chosen.Id);
        p.Hunger = Math.Min(p.MaxHunger, p.Hunger + chosen.Hunger);
        p.HP = Math.Min(p.MaxHP, p.HP + chosen.Heal);
        return chosen;
    }
}
