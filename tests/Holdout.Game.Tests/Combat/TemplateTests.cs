/*
 * Checks that the model and projectile template built for each catalogue weapon agree with its
 * catalogue entry. Weapons supplies the ids, and the theory splits on the projectile kind: melee
 * weapons are checked for a swinging part at rest, the others for a round and a muzzle. The item
 * id serves as the index into the catalogue, the item list and the projectiles alike.
 */
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Physics;
using Holdout.Game.Combat;
using Holdout.Game.Scenes;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Combat;

/// <summary>The weapons' models and projectile templates as the item catalogue makes them.</summary>
public sealed class TemplateTests
{
    public static TheoryData<int> Weapons()
    {
        var ids = new TheoryData<int>();
        // Ids are read from the catalogue, so a weapon added there is tested without a change
        // here.
        foreach (var kind in ItemCatalogue.Default.Items)
            if (kind.Weapon != null) ids.Add(kind.Id);
        return ids;
    }

    [Theory]
    [MemberData(nameof(Weapons))]
    public void Each_gun_has_a_projectile_of_its_own_numbers_and_a_muzzle_and_each_melee_weapon_a_closed_hit_volume(int id)
    {
        var kind = ItemCatalogue.Default.At(id)!;
        var weapon = kind.Weapon!;
        var model = Holdout.Game.Items.Items.Default.ItemList[id].ItemObj!;
        var projectile = CombatTemplates.Projectiles(ItemCatalogue.Default)[id];
        if (weapon.Projectile == "melee")
        {
            // A melee weapon keeps its place with a null entry, so an id still finds its own
            // projectile.
            Assert.Null(projectile);
            Assert.Null(model.Child("开火口"));
            var swinging = model.Child(0);
            Assert.Equal(1, model.ChildCount);
            Assert.Equal(id, swinging.GetComponent<NearAttack>()!.WeaponID);
            Assert.False(swinging.GetComponent<BoxCollider>()!.Enabled);
            Assert.NotNull(swinging.GetComponent<Animator>()!.Controller!.States[AttackAnimator.WeaponState]);
            Assert.NotNull(swinging.GetComponent<AudioSource>());
            Assert.False(swinging.Child("线")!.ActiveSelf);
            return;
        }
        var ammo = projectile!.GetComponent<Ammo>()!;
        // Speed and range are cut to whole numbers for the round, so 25.5 would be expected as 25;
        // the muzzle's range below is compared uncut.
        Assert.Equal((id, (int)weapon.Speed, (int)weapon.Range, weapon.Projectile == "explosive"), (ammo.AmmoType, ammo.speed, ammo.MaxDis, ammo.isexplosive));
        Assert.Equal(ammo.isexplosive, ammo.Explodingparticles != null);
        Assert.Equal("Ammo", projectile.Tag);
        var muzzle = model.Child("开火口")!;
        Assert.Equal(weapon.Range, muzzle.GetComponent<GunRay>()!.weaponRange);
        Assert.NotNull(muzzle.GetComponent<AudioSource>());
        // The muzzle is at the barrel's end: nothing of the model reaches further forward.
        foreach (var piece in model.Children.Where(p => p != muzzle))
            Assert.True(piece.LocalPosition.Z + piece.LocalScale.Z / 2 <= muzzle.LocalPosition.Z + 1e-5f, piece.Name);
    }
}
