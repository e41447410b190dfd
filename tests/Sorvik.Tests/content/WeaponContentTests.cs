/*
 * Checks the weapon catalogue as a whole and the models built from it. The tests look for gaps in
 * the roles and animation families, then build each weapon to see that its grip, muzzle and held
 * parts sit where the data puts them. The last test ties the skins to the catalogue by looking up
 * every weapon they carry.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Content;

public sealed class WeaponContentTests
{
    public WeaponContentTests()
    {
        EngineRuntime.Reset();
    }

    [Fact]
    public void CatalogueCoversEveryRoleAndEveryAnimationFamily()
    {
        var weapons = ContentLibrary.Weapons.All;
        // Auto is left out here, and further down no weapon may have it as its role.
        foreach (var role in Enum.GetValues<AiWeaponRole>().Where(r => r != AiWeaponRole.Auto))
        {
            Assert.Contains(weapons, w => w.Role == role);
        }
        foreach (var family in Enum.GetValues<StockRangedRecipeKind>())
        {
            Assert.Contains(weapons, w => w.Family == family);
        }
        Assert.DoesNotContain(weapons, w => w.Role == AiWeaponRole.Auto);
        // The name is derived from the key, so m4_carbine must be called $$m4_carbine.
        Assert.All(weapons, w => Assert.Equal("$$" + w.Key, w.Name));
    }

    [Fact]
    public void EveryWeaponHasAGripAndRangedOnesAMuzzleAheadOfIt()
    {
        foreach (var w in ContentLibrary.Weapons.All)
        {
            var model = WeaponFactory.Build(w);
            Assert.Equal(WeaponFactory.GripName, model.Grip.Name);
            Assert.Same(model.Grip, model.Transform.Find(WeaponFactory.GripName));
            // The grip must lie on the model: inside its bounds, or the hand holds air.
            Assert.True(Inside(w.Mesh, w.Grip.Position, 0.02f), $"{w.Key}: grip is off the model");
            if (w.Ranged)
            {
                Assert.NotNull(model.Muzzle);
                // The muzzle's local position is compared with the catalogue's, without any
                // offset.
                Assert.Equal(w.Muzzle!.Position, model.Muzzle!.LocalPosition);
                // Bows and thrown weapons are excused from the two checks on where the muzzle
                // lies.
                if (w.Role != AiWeaponRole.BowOrThrown)
                {
                    // A gun's line of fire leaves from the front of the model, ahead of the hand.
                    Assert.True(w.Muzzle.Position.Z > w.Grip.Position.Z + 0.05f, $"{w.Key}: muzzle is not ahead of the grip");
                    // With a grip at z = 0.1 and a model ending at z = 0.6, the muzzle must lie
                    // beyond 0.15 and at 0.58 or more.
                    Assert.True(w.Muzzle.Position.Z >= w.Mesh.Max.Z - 0.02f, $"{w.Key}: muzzle is not at the front of the model");
                }
            }
            else
            {
                Assert.Null(model.Muzzle);
            }
        }
    }

    [Theory]
    [InlineData("sword_and_shield", "Shield", "ShieldHold")]
    [InlineData("gladius_and_scutum", "Shield", "ShieldHold")]
    [InlineData("rpg_7", "RocketVisual", "RocketGrip")]
    [InlineData("bow", "ArrowVisual", "ArrowNock")]
    public void HeldPartsCarryTheirGripAsFirstChild(string key, string part, string grip)
    {
        var model = WeaponFactory.Build(ContentLibrary.Weapons.Find(key)!);
        var o = model.Part(part);
        Assert.NotNull(o);
        // The position matters: the grip has to be child 0 of the part, and looking it up by name
        // must give that same transform.
        Assert.Equal(grip, o!.Transform.GetChild(0).Name);
        Assert.Same(o.Transform.GetChild(0), model.Point(grip));
    }

    [Fact]
    public void EverySkinCarriesKnownWeaponsAndOnlyTheUndeadTheirClaws()
    {
        foreach (var skin in ContentLibrary.Skins.All)
        {
            Assert.NotEmpty(skin.Weapons);
            Assert.All(skin.Weapons, w => Assert.NotNull(ContentLibrary.Weapons.Find(w.Key)));
            bool zombie = skin.DeathSound == "Zombie";
            // The equality works both ways: a skin with the Zombie death sound needs at least one
            // unarmed weapon, and any other skin must have none.
            Assert.Equal(zombie, skin.Weapons.Any(w => ContentLibrary.Weapons.Find(w.Key)!.Unarmed));
        }
    }

    /// <summary>
    /// The slack widens the box on all six sides, so a grip up to 0.02 outside the mesh bounds
    /// still counts as on the model.
    /// </summary>
    private static bool Inside(PieceMesh mesh, Vector3 p, float slack) =>
        p.X >= mesh.Min.X - slack && p.Y >= mesh.Min.Y - slack && p.Z >= mesh.Min.Z - slack &&
        p.X <= mesh.Max.X + slack && p.Y <= mesh.Max.Y + slack && p.Z <= mesh.Max.Z + slack;
}
