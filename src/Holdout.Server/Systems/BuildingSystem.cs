using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// The players' buildings. A building is raised on a free walkable cell within reach of its builder, away
/// from the low-risk band along the edges where players appear and from where anyone stands, and paid
/// from the builder's materials; it becomes a tile of the map, told to every client holding the chunk.
/// Its owner and the players the owner lets may add material, see who is let, and go inside the buildings
/// that can be entered (locked in place there and out of the zombies' reach). Every decay step takes a
/// point of material, or health once the material is gone; damage takes health; at none the building
/// falls and the ground comes back. Buildings and their permissions are kept in the database and come
/// back when the server starts again.
/// </summary>
internal sealed class BuildingSystem : IBuildingHealth
{
    /// <summary>The world the buildings are kept under in the database: the one the database serves players of.</summary>
    private int WorldId => database.WorldId;

    private static readonly byte[] Locked = new MoveLock(0).ToPayload();
    private static readonly byte[] Unlocked = new MoveLock(1).ToPayload();
    private static readonly byte[] InsideState = new BuildingUseState(1).ToPayload();
    private static readonly byte[] OutsideState = new BuildingUseState(0).ToPayload();

    private readonly GameWorld world;
    private readonly ProgressWriter store;
    private readonly GameDatabase database;
    private readonly BuildingCatalogue catalogue;
    private readonly Dictionary<(int X, int Z), Building> buildings = [];
    private readonly List<Building> fallen = [];
    // Buildings changed since their last save whose changes wait for the next one: decay, damage, permissions.
    private readonly HashSet<Building> changed = [];
    private readonly int ticksPerDecay;
    private readonly int ticksPerSave;
    private int ticksSinceDecay;
    private int ticksSinceSave;

    private readonly PlacementSite site;

    public BuildingSystem(GameWorld world, GameDatabase database, ProgressWriter store, ZombieSystem? zombies = null, BuildingCatalogue? catalogue = null)
    {
        ArgumentNullException.ThrowIfNull(database);
        this.world = world;
        this.store = store;
        this.database = database;
        this.catalogue = catalogue ?? BuildingCatalogue.Default;
        ticksPerDecay = TicksOf(world.Settings.BuildingDecaySeconds, world.Settings.TickRate);
        ticksPerSave = TicksOf(world.Settings.SaveIntervalSeconds, world.Settings.TickRate);
        site = new PlacementSite(world, buildings, zombies);
        Restore(database.LoadBuildings(WorldId));
    }

    /// <summary>The buildings standing now, by cell (the tests and the benchmarks read them here).</summary>
    public IReadOnlyDictionary<(int X, int Z), Building> Buildings => buildings;

    public void Register(HandlerTable table)
    {
        table.Register(ClientHead.BuildRequest, Build);
        table.Register(ClientHead.MaintainQuery, Maintain);
        table.Register(ClientHead.AddMaterialRequest, AddMaterial);
        table.Register(ClientHead.PermissionsQuery, Permissions);
        table.Register(ClientHead.PermissionGrant, Grant);
        table.Register(ClientHead.PermissionRevoke, Revoke);
        table.Register(ClientHead.BuildingEnter, Enter);
        table.Register(ClientHead.BuildingExit, Exit);
    }

    /// <summary>Puts the kept buildings back on the map; one whose cell or tile no longer fits this map is dropped with a log line.</summary>
    private void Restore(IReadOnlyList<StoredBuilding> kept)
    {
        var map = world.Map;
        foreach (var b in kept)
        {
            if (!map.Contains(b.X, b.Z) || catalogue.OfTile(b.Tile) is not { } kind || buildings.ContainsKey((b.X, b.Z)) || world.LootBoxes.IsBoxTile(map[b.X, b.Z]))
            {
                world.Log($"存档中的建筑 ({b.X}, {b.Z}) 类型 {b.Tile} 不适合这张地图，已舍弃");
                continue;
            }
            var building = new Building(b.X, b.Z, b.Tile, kind, b.OwnerId, map[b.X, b.Z])
            {
                Material = Math.Clamp(b.Material, 0, kind.MaxMaterial),
                HP = Math.Clamp(b.HP, 1, kind.Health),
            };
            building.Permitted.AddRange(b.Permitted.Distinct().Take(Building.MaxPermitted));
            buildings[(b.X, b.Z)] = building;
            map[b.X, b.Z] = b.Tile;
        }
        if (buildings.Count > 0) world.Log($"已载入 {buildings.Count} 座建筑");
    }

    // ---- placing ------------------------------------------------------------------------------------

    /// <summary>Why a building may not go on a cell, or null when it may: the placement rule the client's preview shows too.</summary>
    internal string? PlacementProblem(OnlinePlayer me, int x, int z, int tile)
    {
        site.Builder = me;
        return BuildPlacement.Problem(site, catalogue.OfTile(tile), x, z, me.Progress.PosX, me.Progress.PosZ,
            world.Settings.BuildReach, world.Settings.RiskBandWidth);
    }

    private bool Build(ClientSession session, byte[] payload)
    {
        if (!BuildRequest.TryRead(payload, out var request)) return false;
        if (!session.Speaks(request.Id, out var me) || Dead(me)) return true;
        if (PlacementProblem(me, request.X, request.Z, request.Building) is { } problem)
        {
            if (world.Refusals.Allow("建造")) world.Log($"建造被拒绝: 玩家 {me.Id} 在 ({request.X}, {request.Z}) 建 {request.Building}: {problem}");
            // The builder sees why in the error window rather than waiting for a tile that never comes.
            session.Send(ServerHead.ServerError, new ServerError(ClientHead.BuildRequest, BuildPlacement.RefusalOf(problem)).ToPayload());
            return true;
        }
        var kind = catalogue.OfTile(request.Building)!;
        foreach (var cost in kind.Cost) me.Progress.Stock[cost.Item] -= cost.Count;
        short tile = (short)request.Building;
        var building = new Building(request.X, request.Z, tile, kind, me.Id, world.Map[request.X, request.Z]);
        buildings[(building.X, building.Z)] = building;
        world.ChangeTile(building.X, building.Z, tile);
        me.TellStock();
        store.Save([me.Progress.Snapshot()]);
        SaveNow(building);
        return true;
    }

    // ---- looking after ------------------------------------------------------------------------------

    /// <summary>The building at a request's cell that the speaker stands within reach of, or null (logged).</summary>
    private Building? At(OnlinePlayer me, int x, int z, string what)
    {
        if (buildings.TryGetValue((x, z), out var b) && InReach(me, x, z)) return b;
        if (world.Refusals.Allow(what)) world.Log($"{what}被拒绝: 玩家 {me.Id} 不在 ({x}, {z}) 的建筑旁");
        return null;
    }

    /// <summary>Anyone standing at a building may see how it is kept.</summary>
    private bool Maintain(ClientSession session, byte[] payload)
    {
        if (!MaintainQuery.TryRead(payload, out var query)) return false;
        if (!session.Speaks(query.Id, out var me) || At(me, query.X, query.Z, "维护查询") is not { } b) return true;
        session.Send(ServerHead.MaintainInfo, new MaintainInfo(0, b.Material, b.HP).ToPayload());
        return true;
    }

    /// <summary>
    /// Material from the stock of the owner or a player let: up to the units asked, as many as are held and
    /// as fit; each adds its share of material and repairs some health.
    /// </summary>
    private bool AddMaterial(ClientSession session, byte[] payload)
    {
        if (!AddMaterialRequest.TryRead(payload, out var request)) return false;
        if (!session.Speaks(request.Id, out var me) || At(me, request.X, request.Z, "添加材料") is not { } b) return true;
        var kind = b.Kind;
        int held = me.Progress.Stock.GetValueOrDefault(kind.Upkeep);
        int toFill = UnitsFor(kind.MaxMaterial - b.Material, kind.MaterialPerUnit), toRepair = UnitsFor(kind.Health - b.HP, kind.RepairPerUnit);
        int units = Math.Min(Math.Min(request.Value, held), Math.Max(toFill, toRepair));
        if (!b.Admits(me.Id) || units <= 0)
        {
            if (world.Refusals.Allow("添加材料")) world.Log($"添加材料被拒绝: 玩家 {me.Id} 给 ({b.X}, {b.Z}) 加 {request.Value}（持有 {held}）");
            return true;
        }
        me.Progress.Stock[kind.Upkeep] = held - units;
        b.Material = (int)Math.Min(kind.MaxMaterial, b.Material + (long)units * kind.MaterialPerUnit);
        b.HP = (int)Math.Min(kind.Health, b.HP + (long)units * kind.RepairPerUnit);
        session.Send(ServerHead.MaintainUpdate, new MaintainUpdate(b.Material, b.HP).ToPayload());
        me.TellStock();
        store.Save([me.Progress.Snapshot()]);
        SaveNow(b);
        return true;
    }

    // ---- permissions --------------------------------------------------------------------------------

    private bool Permissions(ClientSession session, byte[] payload)
    {
        if (!PermissionsQuery.TryRead(payload, out var query)) return false;
        if (!session.Speaks(query.Id, out var me) || At(me, query.X, query.Z, "权限查询") is not { } b) return true;
        if (!b.Admits(me.Id))
        {
            if (world.Refusals.Allow("权限查询")) world.Log($"权限查询被拒绝: 玩家 {me.Id} 无权查看 ({b.X}, {b.Z})");
            return true;
        }
        session.Send(ServerHead.PermissionsList, new PermissionsList(b.Permitted).ToPayload());
        return true;
    }

    private bool Grant(ClientSession session, byte[] payload)
    {
        if (!PermissionGrant.TryRead(payload, out var grant)) return false;
        return ChangePermission(session, grant.Id, grant.X, grant.Z, grant.Value, allow: true);
    }

    private bool Revoke(ClientSession session, byte[] payload)
    {
        if (!PermissionRevoke.TryRead(payload, out var revoke)) return false;
        return ChangePermission(session, revoke.Id, revoke.X, revoke.Z, revoke.Value, allow: false);
    }

    /// <summary>The owner alone lets players use a building or stops them; the owner is answered with the list as it now stands.</summary>
    private bool ChangePermission(ClientSession session, int id, int x, int z, int target, bool allow)
    {
        if (!session.Speaks(id, out var me) || At(me, x, z, "权限修改") is not { } b) return true;
        bool altered = false;
        if (b.OwnerId != me.Id || target <= 0 || target == b.OwnerId)
        {
            if (world.Refusals.Allow("权限修改")) world.Log($"权限修改被拒绝: 玩家 {me.Id} 对 ({x}, {z}) 的玩家 {target}");
        }
        else if (allow && !b.Permitted.Contains(target) && b.Permitted.Count < Building.MaxPermitted) altered = true;
        else if (!allow) altered = b.Permitted.Remove(target);
        if (altered)
        {
            if (allow) b.Permitted.Add(target);
            else if (world.InGame.TryGetValue(target, out var inside) && inside.Inside == b) GoOut(inside);
            // Written with the next save, however many changes come before it: a flood of them costs the writer one job.
            changed.Add(b);
        }
        if (b.OwnerId == me.Id) session.Send(ServerHead.PermissionsList, new PermissionsList(b.Permitted).ToPayload());
        return true;
    }

    // ---- going inside -------------------------------------------------------------------------------

    private bool Enter(ClientSession session, byte[] payload)
    {
        if (!BuildingEnter.TryRead(payload, out var request)) return false;
        if (!session.Speaks(request.Id, out var me) || At(me, request.X, request.Z, "进入建筑") is not { } b) return true;
        if (!b.Kind.Enterable || !b.Admits(me.Id) || me.Inside != null || Dead(me))
        {
            if (world.Refusals.Allow("进入建筑")) world.Log($"进入建筑被拒绝: 玩家 {me.Id} 进入 ({b.X}, {b.Z})");
            return true;
        }
        me.Inside = b;
        session.Send(ServerHead.MoveLock, Locked);
        session.Send(ServerHead.BuildingUseState, InsideState);
        return true;
    }

    /// <summary>Leaving is always allowed, from whichever building the player is in.</summary>
    private bool Exit(ClientSession session, byte[] payload)
    {
        if (!BuildingExit.TryRead(payload, out var request)) return false;
        if (!session.Speaks(request.Id, out var me)) return true;
        if (me.Inside != null) GoOut(me);
        return true;
    }

    private static void GoOut(OnlinePlayer p)
    {
        p.Inside = null;
        p.Session?.Send(ServerHead.MoveLock, Unlocked);
        p.Session?.Send(ServerHead.BuildingUseState, OutsideState);
    }

    // ---- decay and damage ---------------------------------------------------------------------------

    /// <summary>One tick: at each decay step every building loses a point of material or, without any, health; changes are saved now and then.</summary>
    public void Step()
    {
        if (++ticksSinceDecay >= ticksPerDecay)
        {
            ticksSinceDecay = 0;
            Decay();
        }
        if (++ticksSinceSave >= ticksPerSave)
        {
            ticksSinceSave = 0;
            SaveChanged();
        }
    }

    /// <summary>Whole ticks in a span of seconds, at least one: steps are counted in ticks so that none drifts.</summary>
    private static int TicksOf(double seconds, int tickRate) => (int)Math.Clamp(Math.Round(seconds * Math.Max(1, tickRate)), 1, int.MaxValue);

    private void Decay()
    {
        foreach (var b in buildings.Values)
        {
            if (b.Material > 0) b.Material--;
            else b.HP -= b.Kind.Decay;
            if (b.HP <= 0) fallen.Add(b);
            else changed.Add(b);
        }
        FellThoseFallen();
    }

    public bool IsBuilding(int cellX, int cellZ) => buildings.ContainsKey((cellX, cellZ));

    public bool Damage(int cellX, int cellZ, int amount, OnlinePlayer? by)
    {
        if (!buildings.TryGetValue((cellX, cellZ), out var b)) return false;
        if (amount <= 0) return true;
        b.HP -= Math.Min(b.HP, amount);
        if (b.HP > 0) changed.Add(b);
        else
        {
            fallen.Add(b);
            FellThoseFallen();
            world.Log($"建筑 ({cellX}, {cellZ}) 被{(by == null ? "摧毁" : $"玩家 {by.Id} 摧毁")}");
        }
        return true;
    }

    /// <summary>Takes the fallen buildings off the map: their ground comes back, those inside come out, the database forgets them.</summary>
    private void FellThoseFallen()
    {
        if (fallen.Count == 0) return;
        var removed = new (int X, int Z)[fallen.Count];
        for (int i = 0; i < fallen.Count; i++)
        {
            var b = fallen[i];
            buildings.Remove((b.X, b.Z));
            changed.Remove(b);
            world.ChangeTile(b.X, b.Z, b.Ground);
            removed[i] = (b.X, b.Z);
        }
        foreach (var p in world.InGame.Values)
            if (p.Inside != null && fallen.Contains(p.Inside)) GoOut(p);
        fallen.Clear();
        store.Run(() => database.SaveBuildings(WorldId, [], removed));
    }

    /// <summary>Saves the buildings changed by decay, damage or their permissions since the last save (also when the server stops).</summary>
    public void SaveChanged()
    {
        if (changed.Count == 0) return;
        var batch = new StoredBuilding[changed.Count];
        int i = 0;
        foreach (var b in changed) batch[i++] = b.Snapshot();
        changed.Clear();
        store.Run(() => database.SaveBuildings(WorldId, batch, []));
    }

    private void SaveNow(Building b)
    {
        changed.Remove(b);
        var snapshot = b.Snapshot();
        store.Run(() => database.SaveBuildings(WorldId, [snapshot], []));
    }

    private bool InReach(OnlinePlayer me, int x, int z)
    {
        float dx = me.Progress.PosX - x, dz = me.Progress.PosZ - z, reach = world.Settings.BuildReach;
        return dx * dx + dz * dz <= reach * reach;
    }

    /// <summary>The units of material that make up a shortfall, each worth a share (none when a unit is worth nothing).</summary>
    private static int UnitsFor(int shortfall, int perUnit) => shortfall <= 0 || perUnit <= 0 ? 0 : (shortfall + perUnit - 1) / perUnit;

    private static bool Dead(OnlinePlayer p) => p.Progress.HP <= 0;
}
