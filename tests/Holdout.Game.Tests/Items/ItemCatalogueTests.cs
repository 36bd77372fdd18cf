/*
 * Checks that the item list and the icon atlas built from the default catalogue agree with it. The
 * first test walks items and catalogue by the same index, so an item's ID has to equal its
 * catalogue position; the second compares the pixels of two icons. Each test packs its own atlas,
 * and ItemIcons.AddTo has to fill it before an icon is looked up.
 */
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Items;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Items;

public class ItemCatalogueTests
{
    [Fact]
    public void Each_entry_is_the_catalogue_item_at_its_position_with_a_model_and_an_icon_in_the_atlas()
    {
        var atlas = new SpriteAtlas();
        ItemIcons.AddTo(atlas, ItemCatalogue.Default);
        var items = Holdout.Game.Items.Items.FromCatalogue(ItemCatalogue.Default);
        Assert.Equal(ItemCatalogue.Default.Count, items.ItemList.Count);
        for (int i = 0; i < items.ItemList.Count; i++)
        {
            var item = items.ItemList[i];
            var kind = ItemCatalogue.Default.Items[i];
            Assert.Equal((i, kind.Name, kind.Type, kind.Info), (item.ID, item.Name, item.type, item.Info));
            Assert.True(atlas.Contains(item.ItemImage!), $"no icon for {item.Name}");
            Assert.NotNull(item.ItemObj!.GetComponentInChildren<MeshRenderer>());
        }
    }

    [Fact]
    public void Items_of_different_shapes_get_different_icons()
    {
        var atlas = new SpriteAtlas();
        ItemIcons.AddTo(atlas, ItemCatalogue.Default);
        var c = ItemCatalogue.Default;
        Assert.True(atlas.TryGet(ItemIcons.NameOf(c.Items[c.IdOf("棒球棍")]), out var bat));
        Assert.True(atlas.TryGet(ItemIcons.NameOf(c.Items[c.IdOf("猎枪")]), out var rifle));
        Assert.NotEqual(Pixels(atlas, bat), Pixels(atlas, rifle));
    }

    private static uint[] Pixels(SpriteAtlas atlas, Sprite r)
    {
        var copy = new uint[r.Width * r.Height];
        // Atlas rows lie atlas.Width apart while the copy is packed at r.Width, so each row needs
        // its own source and target offset.
        for (int y = 0; y < r.Height; y++) Array.Copy(atlas.Pixels, (r.Y + y) * atlas.Width + r.X, copy, y * r.Width, r.Width);
        return copy;
    }
}
