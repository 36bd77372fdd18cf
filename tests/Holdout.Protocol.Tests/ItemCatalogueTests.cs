/*
 * Checks that item ids can serve as list positions, that weapons have usable numbers and matching
 * ammunition, and how a loot box id is made from its position.
 */
namespace Holdout.Protocol.Tests;

public class ItemCatalogueTests
{
    [Fact]
    public void Every_entry_sits_at_the_position_its_id_names()
    {
        var items = ItemCatalogue.Default.Items;
        Assert.NotEmpty(items);
        // At is expected to find an item by position, so a gap or a swapped pair of entries would
        // hand out the wrong item.
        for (int i = 0; i < items.Count; i++) Assert.True(items[i].Id == i, $"entry {i} ({items[i].Name}) has id {items[i].Id}");
    }

    [Fact]
    public void Weapons_carry_their_numbers_and_every_calibre_has_ammunition()
    {
        var items = ItemCatalogue.Default.Items;
        foreach (var weapon in items.Where(i => i.IsFirearm || i.IsMelee))
        {
            Assert.NotNull(weapon.Weapon);
            Assert.True(weapon.Weapon!.Damage > 0 && weapon.Weapon.Cadence > 0, weapon.Name);
            // A melee weapon needs a reach; a firearm instead needs an ammunition item of its own
            // calibre, or it could not be loaded.
            if (weapon.IsMelee) Assert.True(weapon.Weapon.Reach > 0, weapon.Name);
            else Assert.Contains(items, a => a.Type == ItemTypes.Ammunition && a.Calibre == weapon.Weapon.Calibre);
        }
        foreach (int type in new[] { ItemTypes.Melee, ItemTypes.Pistol, ItemTypes.Rifle, ItemTypes.Heavy, ItemTypes.Material, ItemTypes.Food, ItemTypes.Medicine })
            Assert.Contains(items, i => i.Type == type);
        Assert.Contains(items, i => i.Weapon?.Projectile == "explosive");
        Assert.Contains(items, i => i.Weapon?.Projectile == "pellets");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Ids_outside_the_catalogue_find_nothing(int id) => Assert.Null(ItemCatalogue.Default.At(id));

    [Fact]
    public void The_last_id_is_the_last_entry_and_the_count_is_past_the_end()
    {
        var c = ItemCatalogue.Default;
        Assert.Same(c.Items[^1], c.At(c.Count - 1));
        Assert.Null(c.At(c.Count));
    }

    /// <summary>
    /// The id is x * 1000000 + z on truncated values: 12 and 30 give 12000030. For 2148 the product
    /// 2148000000 exceeds the 32-bit range and becomes 2148000000 - 4294967296 = -2146967296. An
    /// infinite x adds nothing, which is what int.MinValue * 1000000 wraps to.
    /// </summary>
    [Theory]
    [InlineData(12.7f, 30.2f, 12000030L)]
    [InlineData(2148f, 0f, -2146967296L)]
    [InlineData(0f, 0f, 0L)]
    [InlineData(-3.9f, 5.5f, -2999995L)]
    [InlineData(float.PositiveInfinity, 7f, 7L)]
    public void Box_ids_come_from_the_truncated_position_and_wrap_in_32_bits(float x, float z, long id) =>
        Assert.Equal(id, LootBoxIds.Of(x, z));
}
