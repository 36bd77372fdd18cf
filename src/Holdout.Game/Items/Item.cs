using Holdout.Engine.Core;

namespace Holdout.Game.Items;

/// <summary>One entry of the item catalogue as the client shows and equips it.</summary>
public sealed class Item
{
    public int ID;

    /// <summary>The item's model; weapon display puts a copy of it in a player's hand.</summary>
    public Node? ItemObj;

    /// <summary>The item's icon in the sprite atlas.</summary>
    public string? ItemImage;

    public string Name = "";

    public int type;

    public string Info = "";
}
