using Holdout.Protocol;
using Holdout.Server.Data;

namespace Holdout.Server.Economy;

/// <summary>
/// What giving an item to a player does: a firearm goes into weapon slot 1 or 2 as asked, a melee weapon
/// into slot 0 (into the hand when it held nothing), ammunition adds its rounds to its calibre, and
/// everything else adds to the player's stock.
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

    /// <summary>Whether giving the item adds to the player's stock (materials, food, medicine) rather than to a slot or the rounds.</summary>
    public static bool GoesToStock(ItemKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return !kind.IsMelee && !kind.IsFirearm && kind.Type != ItemTypes.Ammunition;
    }

    /// <summary>
    /// Gives one unit of an item into a slot that <see cref="Fits"/>. A weapon already in the slot is
    /// replaced and its id returned (-1 when the slot was empty or the item is no weapon), for the caller to
    /// put somewhere or let go. A weapon that arrives while the hand holds nothing, no weapon chosen or the
    /// chosen slot empty, is put into the hand, so that it fires at once.
    /// </summary>
    public static int Give(PlayerProgress player, ItemKind kind, int slot)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(kind);
        if (!Fits(kind, slot)) throw new ArgumentOutOfRangeException(nameof(slot), $"{kind.Name} does not go into slot {slot}");
        if (kind.IsMelee || kind.IsFirearm)
        {
            bool handEmpty = WeaponIn(player, player.CurChooseWeapon) == -1;
            int replaced = WeaponIn(player, slot);
            if (slot == 0) player.Weapon0 = kind.Id;
            else if (slot == 1) player.Weapon1 = kind.Id;
            else player.Weapon2 = kind.Id;
            if (handEmpty) player.CurChooseWeapon = slot;
            return replaced;
        }
        if (kind.Type == ItemTypes.Ammunition)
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
        return -1;
    }

    /// <summary>
    /// A player entering the world with nothing in its hand (no weapon chosen, or the chosen slot empty)
    /// takes the first slot holding a weapon in the weapon bar's order (1, 2, then the melee slot 0), and
    /// chooses none (-1) when it holds no weapon at all; true when the choice changed.
    /// </summary>
    public static bool ReadyAWeapon(PlayerProgress player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (WeaponIn(player, player.CurChooseWeapon) != -1) return false;
        int before = player.CurChooseWeapon;
        player.CurChooseWeapon = -1;
        foreach (int slot in BarOrder)
        {
            if (WeaponIn(player, slot) == -1) continue;
            player.CurChooseWeapon = slot;
            break;
        }
        return player.CurChooseWeapon != before;
    }

    private static ReadOnlySpan<int> BarOrder => [1, 2, 0];

    /// <summary>The weapon of the right kind in a slot (a melee weapon in 0, a firearm in 1 and 2), or -1 for none or another slot.</summary>
    private static int WeaponIn(PlayerProgress player, int slot)
    {
        int id = slot switch { 0 => player.Weapon0, 1 => player.Weapon1, 2 => player.Weapon2, _ => -1 };
        var kind = ItemCatalogue.Default.At(id);
        return kind != null && (slot == 0 ? kind.IsMelee : kind.IsFirearm) ? id : -1;
    }

    private static int Add(int have, int more) => (int)Math.Min(int.MaxValue, (long)have + Math.Max(0, more));
}
