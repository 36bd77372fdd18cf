namespace Holdout.Server.World;

/// <summary>
/// What armour leaves of a blow: each point of armour takes one point of damage off, but a blow that lands
/// always costs at least one point, so armour never makes a player untouchable.
/// </summary>
public static class ArmorRule
{
    public static int Reduce(int damage, int armor) => damage <= 0 ? 0 : Math.Max(1, damage - Math.Max(0, armor));
}
