using System.Globalization;

namespace Holdout.Game.Combat;

/// <summary>Players and zombies are named by their ids in decimal: the id a touched node stands for.</summary>
public static class NodeIds
{
    /// <summary>The id in a node's name, or −1 when the name is not a decimal number (no such target is reported).</summary>
    public static int Parse(string name) =>
        int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) ? id : -1;
}
