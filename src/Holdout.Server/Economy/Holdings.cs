using Holdout.Protocol;
using Holdout.Server.Data;

namespace Holdout.Server.Economy;

/// <summary>
/// What giving an item to a player does: a firearm goes into weapon slot 1 or 2 as asked, a melee weapon
/// into slot 0, ammunition adds its rounds to its calibre, and everything else adds to the player's stock.
/// </summary>
public static class Holdings
{
    /// <summary>
    /// Whether a slot value is one the item may be given into. Firearms take 1 or 2, melee weapons 0; the
    /// rest go to the stock, asked for with 1 by the store and with -1 by the loot boxes.
    /// </summary>
    public static bool Fits(ItemKind kind, int slot)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return kind.IsFirearm ? slot is 1 or 2 : kind.IsMelee ? slot == 0 : slot is -1 or 1;
    }

    /// <summary>Gives one unit of an item into a slot that <see cref="Fits"/>; a weapon already in the slot is replaced.</summary>
    public static void Give(PlayerProgress player, ItemKind kind, int slot)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(kind);
        if (!Fits(kind, slot)) throw new ArgumentOutOfRangeException(nameof(slot), $"{kind.Name} does not go into slot {slot}");
        if (kind.IsMelee) player.Weapon0 = kind.Id;
        else if (kind.IsFirearm && slot == 1) player.Weapon1 = kind.Id;
        else if (kind.IsFirearm) player.Weapon2 = kind.Id;
        else if (kind.Type == ItemTypes.Ammunition)
        {
            switch (kind.Calibre)
            {
                case "light": player.LightAmmo = Add(player.LightAmmo, kind.Amount); break;
                case "medium": player.MediumAmmo = Add(player.MediumAmmo, kind.Amount); break;
                case "heavy": player.HeavyAmmo = Add(player.HeavyAmmo, kind.Amount); break;
                default: throw new InvalidOperationException($"{kind.Name} has no calibre");
            }
        }
        else player.Stock[kind.Id] = Add(player.Stock.GetValueOrDefault(kind.Id), kind.Amount);
    }

    private static int Add(int have, int more) => (int)Math.Min(int.MaxValue, (long)have + Math.Max(0, more));
}
