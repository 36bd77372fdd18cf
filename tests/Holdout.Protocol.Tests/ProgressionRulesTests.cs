/*
 * Pins the experience needed for each level and the price of raising an attribute, both as plain
 * functions of their arguments.
 */
namespace Holdout.Protocol.Tests;

public class ProgressionRulesTests
{
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 7)]
    [InlineData(5, 19)]
    public void A_level_asks_three_times_itself_plus_four(int level, int needed) =>
        Assert.Equal(needed, ProgressionRules.ExperienceToNextLevel(level));

    /// <summary>
    /// The prices fit three formulas: (value - 20) / 2 + 1 for MaxHP, value / 2 + 1 for FightHarm,
    /// and value + 1 for the others.
    /// </summary>
    [Theory]
    [InlineData(ProgressionRules.MaxHP, 100, 41)]
    [InlineData(ProgressionRules.MaxHP, 21, 1)]     // 1.5, cut toward zero
    [InlineData(ProgressionRules.MaxHP, 23, 2)]     // 2.5
    [InlineData(ProgressionRules.ShootHarm, 0, 1)]
    [InlineData(ProgressionRules.ExplodeHarm, 9, 10)]
    [InlineData(ProgressionRules.FightHarm, 5, 3)]  // 3.5
    [InlineData(ProgressionRules.FightHarm, 4, 3)]
    [InlineData(ProgressionRules.Armor, 7, 8)]
    public void Each_attribute_is_priced_from_its_present_value(short type, int value, int price) =>
        Assert.Equal(price, ProgressionRules.Price(type, value));

    /// <summary>
    /// An unknown type gives null, which a caller can tell apart from a price of zero.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_type_outside_the_five_has_no_price(short type) => Assert.Null(ProgressionRules.Price(type, 10));
}
