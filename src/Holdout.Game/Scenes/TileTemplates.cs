using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.World;
using Holdout.Protocol;

namespace Holdout.Game.Scenes;

/// <summary>
/// The tile templates of the catalogue, one per tile index of content/tiles.json: a ground slab for every
/// tile, with a tree, rock, bush or building piece on top where the kind says, and a trigger volume tagged
/// "CanMove" (walkable ground) or "Obstructions". Shapes are low boxes, so a whole chunk merges into one small mesh.
/// </summary>
public static class TileTemplates
{
    public static Blocks Build(TileCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var blocks = new Blocks();
        foreach (var kind in catalogue.Tiles) blocks.Add(catalogue.At(kind.Id) == null ? null : Tile(kind, CubeFaces.None), GroundTop(kind));
        blocks.MakeVariantsWith((index, hidden) => catalogue.At(index) is { } kind ? Tile(kind, hidden) : null);
        return blocks;
    }

    /// <summary>The chunk template: a node whose tiles merge into one mesh.</summary>
    public static Node Chunk(Blocks catalogue)
    {
        var chunk = new Node("block");
        chunk.AddComponent(new Block { AllBlocks = catalogue });
        chunk.AddComponent(new StaticBatch());
        return chunk;
    }

    private static Color ColorOf(float[]? rgb, Color fallback) => rgb is { Length: >= 3 } ? new Color(rgb[0], rgb[1], rgb[2]) : fallback;

    /// <summary>
    /// A tile: its model's pieces merged into one mesh on a single node, its tree top (if any) into a second
    /// one on the child "树冠" that fades over the player, and its trigger volume.
    /// </summary>
    private static Node Tile(TileKind kind, CubeFaces hiddenSides)
    {
        var pieces = new List<Piece>();
        var model = Model(kind, pieces, hiddenSides);
        var tile = new Node(kind.Name) { Tag = kind.Tag };
        tile.AddComponent(new MeshRenderer { Mesh = Merge(model, pieces, Part.Opaque) });
        // The faces inside the tree top come right before it, so that they are drawn only while it fades.
        if (pieces.Exists(p => p.Part == Part.InsideTop))
            tile.AddChild(InsideCanopy).AddComponent(new MeshRenderer { Mesh = Merge(model, pieces, Part.InsideTop), HiddenByFadingPart = true });
        if (pieces.Exists(p => p.Part == Part.Top))
            tile.AddChild(Canopy).AddComponent(new MeshRenderer { Mesh = Merge(model, pieces, Part.Top), FadesOverSubject = true });
        tile.AddComponent(kind.Walkable
            ? new BoxCollider { Size = new Vector3(1, 0.2f, 1), Center = new Vector3(0, -0.1f, 0) }
            : new BoxCollider { Size = new Vector3(0.9f, 2f, 0.9f), Center = new Vector3(0, 1f, 0) });
        if (kind.Kind == "lootbox") LootBoxVolume(tile);
        if (kind.IsBuilding) BuildingVolume(tile, BuildingCatalogue.Default.OfTile(kind.Id)?.Enterable == true);
        return tile;
    }

    /// <summary>
    /// One box of a tile's model, with the faces it is drawn with: those that can be seen. The camera looks
    /// from above, so a bottom that rests on the ground or on the slab is never seen. Faces hidden inside a
    /// tree top stay, as the top is drawn see-through over the player; those of other pieces are merged apart
    /// (<see cref="Part.InsideTop"/>), to be drawn only while the top fades.
    /// </summary>
    private readonly record struct Piece(Node Node, Color Color, CubeFaces Faces, Part Part);

    /// <summary>Which of a tile's meshes a piece goes into.</summary>
    private enum Part
    {
        Opaque,
        /// <summary>Faces inside the tree top, seen only through it while it fades.</summary>
        InsideTop,
        /// <summary>The tree top, which fades over the player.</summary>
        Top,
    }

    /// <summary>Every face but the bottom, for a box standing on the ground.</summary>
    private const CubeFaces Standing = CubeFaces.All & ~CubeFaces.Bottom;

    public const string Canopy = "树冠";

    /// <summary>The child with the faces inside the tree top (the trunk's top).</summary>
    public const string InsideCanopy = "树冠内";

    /// <summary>How far around its tile a loot box can be used, in tiles: the player stands next to it (the server allows a little more).</summary>
    public const float LootBoxReach = 1.6f;

    /// <summary>A loot box's trigger volume, on a child so that the tile's own collider keeps blocking the way.</summary>
    private static void LootBoxVolume(Node tile)
    {
        var volume = tile.AddChild("战利品箱范围");
        volume.Tag = "LootBox";
        volume.Layer = PhysicsLayers.UseVolumes;
        volume.AddComponent(new BoxCollider { Size = new Vector3(2 * LootBoxReach, 2f, 2 * LootBoxReach), Center = new Vector3(0, 1f, 0) });
        volume.AddComponent(new Holdout.Game.Trade.LootBox());
    }

    /// <summary>
    /// Half the width of a building's volume, in tiles. With the player's own radius it reaches just short of
    /// the next cell's centre, so in a row of walls the one the player stands before is the one operated on.
    /// </summary>
    public const float BuildingReach = 0.55f;

    public const string BuildingVolumeName = "建筑范围";

    /// <summary>
    /// A building's volume, on a child so that the tile's own collider stays the building's body for the
    /// projectiles: standing in it makes the building the one operated on, and shows the use control of one
    /// that can be entered. Projectiles pass through it.
    /// </summary>
    private static void BuildingVolume(Node tile, bool enterable)
    {
        var volume = tile.AddChild(BuildingVolumeName);
        volume.Tag = "PlayerStopMove";
        volume.AddComponent(new BoxCollider { Size = new Vector3(2 * BuildingReach, 2f, 2 * BuildingReach), Center = new Vector3(0, 1f, 0) });
        volume.AddComponent(new Holdout.Game.Building.BuildingOperate());
        if (enterable) volume.AddComponent(new Holdout.Game.Building.UseBuilding());
    }

    private static readonly Color Bark = new(0.33f, 0.24f, 0.15f);

    /// <summary>The packed earth under a building.</summary>
    private static readonly Color Footing = new(0.4f, 0.36f, 0.3f);

    /// <summary>A tile's ground slab, a hair wider than the tile so that no seam opens between neighbours.</summary>
    private static readonly Vector3 Slab = new(1.01f, 0.2f, 1.01f);

    private static readonly Vector3 SlabAt = new(0, -0.1f, 0);

    private static readonly Vector3 WaterAt = new(0, -0.16f, 0);

    private static readonly Vector3 Water = new(Slab.X, 0.12f, Slab.Z);

    /// <summary>The height of the top of a kind's ground slab: a neighbour's slab side below it is hidden by it.</summary>
    private static float GroundTop(TileKind kind) => kind.Kind == "water" ? WaterAt.Y + Water.Y / 2 : SlabAt.Y + Slab.Y / 2;

    /// <summary>
    /// The pieces of one part in one mesh. The boxes of the opaque part and of the tree top hide what is
    /// behind them, each where its faces towards the eye are drawn; the faces inside the top are no box.
    /// </summary>
    private static Mesh Merge(Node model, List<Piece> pieces, Part part)
    {
        var builder = new MeshBuilder();
        var boxes = new List<OccluderBox>();
        foreach (var piece in pieces)
        {
            if (piece.Part != part) continue;
            var m = piece.Node.MatrixRelativeTo(model);
            builder.AppendCube(m, piece.Color, piece.Faces);
            if (part != Part.InsideTop) boxes.Add(new OccluderBox(m, piece.Faces));
        }
        var mesh = new Mesh { Occluders = boxes };
        builder.WriteTo(mesh);
        return mesh;
    }

    /// <summary>The pieces of a tile's model, turned to the tile's orientation (building tiles).</summary>
    private static Node Model(TileKind kind, List<Piece> pieces, CubeFaces hiddenSides)
    {
        var tile = new Node("模型");
        var holder = tile.AddChild("朝向");
        holder.LocalEulerAngles = new Vector3(0, kind.Orientation, 0);
        var main = ColorOf(kind.Color, Color.Gray);
        var ground = ColorOf(kind.Ground, main);
        switch (kind.Kind)
        {
            case "water":
                AddSlab(WaterAt, Water, main);
                break;
            case "tree":
                AddSlab(SlabAt, Slab, ground);
                // The trunk's top stands inside the tree top.
                var trunk = Add(new Vector3(0, 0.7f, 0), new Vector3(0.22f, 1.4f, 0.22f), Bark, Standing & ~CubeFaces.Top);
                pieces.Add(new Piece(trunk, Bark, CubeFaces.Top, Part.InsideTop));
                Add(new Vector3(0, 1.7f, 0), new Vector3(0.95f, 0.9f, 0.95f), main, CubeFaces.All, yaw: 45, part: Part.Top);
                Add(new Vector3(0, 2.35f, 0), new Vector3(0.6f, 0.6f, 0.6f), main, CubeFaces.All, part: Part.Top);
                break;
            case "rock":
                AddSlab(SlabAt, Slab, ground);
                Add(new Vector3(0.05f, 0.3f, 0), new Vector3(0.8f, 0.6f, 0.7f), main, yaw: 20);
                Add(new Vector3(-0.15f, 0.65f, 0.1f), new Vector3(0.45f, 0.35f, 0.4f), main, yaw: 55);
                break;
            case "bush":
                AddSlab(SlabAt, Slab, ground);
                Add(new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.5f, 0.7f), main, yaw: 30);
                break;
            case "wall" or "door" or "box" or "shelter" or "tower":
                AddSlab(SlabAt, Slab, Footing);
                BuildingModels.Add(kind, main, (at, scale, color, yaw) => Add(at, scale, color, Standing, yaw));
                break;
            case "lootbox":
                AddSlab(SlabAt, Slab, ground);
                Add(new Vector3(0, 0.32f, 0), new Vector3(0.8f, 0.56f, 0.6f), main);
                Add(new Vector3(0, 0.64f, 0), new Vector3(0.84f, 0.1f, 0.64f), new Color(0.38f, 0.26f, 0.1f));
                Add(new Vector3(0, 0.45f, -0.31f), new Vector3(0.14f, 0.16f, 0.04f), new Color(0.9f, 0.75f, 0.25f));
                break;
            default:
                AddSlab(SlabAt, Slab, main);
                break;
        }
        return tile;

        // The slab is square, so it is the same turned or not: it stays in the tile's axes, in which the
        // sides that neighbours hide are given.
        void AddSlab(Vector3 at, Vector3 scale, Color color)
        {
            var n = tile.AddChild("地基");
            n.LocalPosition = at;
            n.LocalScale = scale;
            pieces.Add(new Piece(n, color, Standing & ~hiddenSides, Part.Opaque));
        }

        Node Add(Vector3 at, Vector3 scale, Color color, CubeFaces faces = Standing, float yaw = 0, Part part = Part.Opaque)
        {
            var n = holder.AddChild("模型");
            n.LocalPosition = at;
            n.LocalScale = scale;
            if (yaw != 0) n.LocalEulerAngles = new Vector3(0, yaw, 0);
            pieces.Add(new Piece(n, color, faces, part));
            return n;
        }
    }
}
