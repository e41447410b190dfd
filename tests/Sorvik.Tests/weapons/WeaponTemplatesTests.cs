using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

public sealed class WeaponTemplatesTests
{
    public WeaponTemplatesTests()
    {
        EngineRuntime.Reset();
    }

    [Theory]
    [InlineData(AiWeaponRole.Precision, "RaycastWeapon", false)]
    [InlineData(AiWeaponRole.Rifle, "RaycastWeapon", false)]
    [InlineData(AiWeaponRole.MobileClose, "RaycastWeapon", false)]
    [InlineData(AiWeaponRole.Shotgun, "RaycastWeapon", false)]
    [InlineData(AiWeaponRole.Support, "RaycastWeapon", false)]
    [InlineData(AiWeaponRole.Melee, "MeleeWeapon", false)]
    [InlineData(AiWeaponRole.BowOrThrown, "BowHelper", false)]
    [InlineData(AiWeaponRole.Explosive, "RPGHelper", true)]
    [InlineData(AiWeaponRole.Flame, "OnOffWeapon", false)]
    public void EachRoleGetsItsAttackKind(AiWeaponRole role, string kind, bool projectile)
    {
        var descriptors = ContentLibrary.Weapons.All.Where(d => d.Role == role).ToList();
        Assert.NotEmpty(descriptors);
        foreach (var d in descriptors)
        {
            var prototype = WeaponTemplates.Prototype(d.Key)!;
            var weapon = prototype.GetComponent<Weapon>()!;
            Assert.Equal(d.Key, prototype.Name);
            Assert.Equal(d.Name, weapon.name);
            Assert.Equal(d.Ranged, weapon.range);
            Assert.Equal(d.RightHand, weapon.rightHand);
            Assert.Equal(role, weapon.GetAiWeaponRole());
            Assert.Equal(d.Stats.attackRange, weapon.attackRange);
            Assert.Equal(d.Stats.stanceRange, weapon.stanceRange);
            Assert.Same(prototype.GetComponent<WeaponModel>()!.Grip, weapon.hand_holder);
            Assert.Equal(WeaponFactory.GripName, weapon.hand_holder!.Name);
            Assert.Equal(kind, SkinSelector.GetWeaponAttackTypeName(weapon));
            Assert.Equal(projectile, SkinSelector.HasProjectileWeapon(weapon));
        }
    }

    [Fact]
    public void EveryWeaponHasItsOwnIdentityAndCopiesKeepIt()
    {
        var hashes = new HashSet<int>();
        foreach (var template in WeaponTemplates.All)
        {
            var prototype = template.Prototype;
            Assert.False(prototype.ActiveInHierarchy);
            Assert.True(hashes.Add(SkinSelector.GetStableGlobalWeaponHash(prototype.GetComponent<Weapon>())), $"{template.Name} shares a global hash");
        }
        Assert.Equal(ContentLibrary.Weapons.All.Count, hashes.Count);

        var rpg = WeaponTemplates.Prototype("rpg_7")!;
        var copy = SceneObject.Instantiate(rpg, default, System.Numerics.Quaternion.Identity);
        Assert.True(SkinSelector.HaveSameGlobalWeaponIdentity(rpg.GetComponent<Weapon>(), copy.GetComponent<Weapon>()));
        Assert.True(copy.ActiveInHierarchy);
        Assert.Null(WeaponTemplates.Prototype("no_such_weapon"));
    }

    [Fact]
    public void ARoleSetOnTheWeaponWinsOverTheContentRole()
    {
        var weapon = WeaponTemplates.Prototype("m4_carbine")!.GetComponent<Weapon>()!;
        Assert.Equal(AiWeaponRole.Rifle, weapon.GetAiWeaponRole());
        weapon.aiWeaponRole = AiWeaponRole.Support;
        Assert.Equal(AiWeaponRole.Support, weapon.GetAiWeaponRole());
        weapon.aiWeaponRole = AiWeaponRole.Auto;

        // Without a content model the role comes from the attack kind.
        var bare = new SceneObject("stick");
        var stick = bare.AddComponent<Weapon>();
        bare.AddComponent<MeleeWeapon>();
        Assert.Equal(AiWeaponRole.Melee, stick.GetAiWeaponRole());
    }
}
