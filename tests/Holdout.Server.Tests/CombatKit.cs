using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Server.World;

namespace Holdout.Server.Tests;

/// <summary>Arming players, placing zombies and walls, walking, and reading what came of it, for the tests of fighting and moving.</summary>
internal static class CombatKit
{
    public const int Bat = 0, Pistol = 3, Rifle = 6, Shotgun = 7, Launcher = 8;

    public static WeaponStats Stats(int weapon) => ItemCatalogue.Default.At(weapon)!.Weapon!;

    /// <summary>A player at a point with a weapon in hand (slot 0 for melee, else 1), rounds of every calibre and the given bonuses.</summary>
    public static (RawClient Client, int Id) Armed(this ManualWorld world, string nick, int weapon, float x, float z, int ammo = 100, int armor = 0, int harm = 0)
    {
        var (c, id) = world.Enter(nick, x, z);
        world.OnLoop(() =>
        {
            var p = world.Server.World.InGame[id].Progress;
            bool melee = ItemCatalogue.Default.At(weapon)!.IsMelee;
            if (melee) p.Weapon0 = weapon;
            else p.Weapon1 = weapon;
            p.CurChooseWeapon = melee ? 0 : 1;
            (p.LightAmmo, p.MediumAmmo, p.HeavyAmmo) = (ammo, ammo, ammo);
            p.Armor = armor;
            (p.BaseShootHarm, p.BaseExplodeHarm, p.BaseFightHarm) = (harm, harm, harm);
        });
        c.Sync();
        return (c, id);
    }

    public static Zombie Spawn(this ManualWorld world, float x, float z, int type = 0) => world.OnLoop(() => world.Server.Zombies.Spawn(type, x, z));

    public static int HP(this ManualWorld world, Zombie zombie) => world.OnLoop(() => zombie.HP);

    public static Data.PlayerProgress Progress(this ManualWorld world, int id) => world.OnLoop(() => world.Server.World.InGame[id].Progress);

    public static void Fire(this RawClient c, int id, int slot, float heading, float x, float z) =>
        c.Send(ClientHead.FireReport, new FireReport(id, x, z, heading, slot).ToPayload());

    /// <summary>A report of the player standing at a point, walking on at the client's speed.</summary>
    public static void Report(this RawClient c, int id, float x, float z) =>
        c.Send(ClientHead.MoveReport, new MoveReport(id, x, z, x, z + 0.3f, 0, 2).ToPayload());

    /// <summary>Puts a wooden wall's tile on a cell of the map: it stops walks and projectiles.</summary>
    public static void Wall(this ManualWorld world, int x, int z) =>
        world.OnLoop(() => world.Server.Map[x, z] = TileCatalogue.Default.IndexOf("木墙"));

    /// <summary>Lines logged of hit reports refused for a reason.</summary>
    public static int RefusalsWith(this ManualWorld world, string why) =>
        world.Lines.Count(l => l.Contains("命中报告被拒绝（" + why, StringComparison.Ordinal));

    public static void Wait(this ManualWorld world, double seconds) => world.Clock.Advance(TimeSpan.FromSeconds(seconds));
}
