namespace Holdout.Protocol;

/// <summary>
/// The numbers both sides agree on for a player's growth: the experience a level asks for, the attribute
/// type numbers an upgrade names, and the price in attribute points of the next step of each attribute,
/// so that the price the attribute window shows is the price the server charges.
/// </summary>
public static class ProgressionRules
{
    public const short MaxHP = 1;
    public const short ShootHarm = 2;
    public const short ExplodeHarm = 3;
    public const short FightHarm = 4;
    public const short Armor = 5;

    /// <summary>The experience that fills a level and leads to the next.</summary>
    public static int ExperienceToNextLevel(int level) => level * 3 + 4;

    /// <summary>
    /// The points the next step of an attribute costs, from the attribute's present value. The halves are
    /// worked out in double precision and cut toward zero. An unknown type has no price.
    /// </summary>
    public static int? Price(short type, int value) => type switch
    {
        MaxHP => (int)((value - 20) * 0.5 + 1),
        ShootHarm or ExplodeHarm or Armor => value + 1,
        FightHarm => (int)(value * 0.5 + 1),
        _ => null,
    };
}
