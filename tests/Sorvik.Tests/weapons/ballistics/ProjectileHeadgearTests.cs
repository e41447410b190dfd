using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons.Ballistics;
using Kind = Sorvik.Core.MaterialBase.MaterialName;

namespace Sorvik.Tests.Weapons.Ballistics;

// Simulated bullets against worn headgear, through the real contact test: a steel helmet absorbs what stops in it
// or glances off it, a cap is flesh to a bullet, and a piece passed through is not struck again once knocked off.
public sealed class ProjectileHeadgearTests : IDisposable
{
    private const float Dt = 1f / 90f;
    private readonly BallisticsRig rig = new();

    public ProjectileHeadgearTests()
    {
        GameState.DisableEditingMode();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>Writes down every hit its object takes.</summary>
    private sealed class Target : TakeDamage
    {
        public readonly List<float> Damage = new();

        public override void take_damage(object?[] arr) => Damage.Add((float)arr[0]!);
    }

    private sealed record Soldier(Transform Root, Health Health, Target Hits, SphereCollider Head);

    // A unit whose head (a 0.12 m sphere at z = 5, on the bullet's line) wears a piece of headgear without a collider.
    private static Soldier Helmeted(string piece, CharacterAttachmentHitRole role, out CharacterAttachmentHitPolicy policy)
    {
        var root = new SceneObject("Soldier");
        var health = root.AddComponent<Health>();
        var hits = root.AddComponent<Target>();
        var head = new SceneObject("Head");
        head.Transform.SetParent(root.Transform);
        head.Transform.Position = new Vector3(0f, 1f, 5f);
        var sphere = head.AddComponent<SphereCollider>();
        sphere.Radius = 0.12f;
        var worn = new SceneObject(piece);
        worn.Transform.SetParent(head.Transform, worldPositionStays: false);
        worn.AddComponent<ObjMaterial>().ObjMat = role == CharacterAttachmentHitRole.Protective ? Kind.Metal : Kind.Fabric;
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(worn.Transform, true);
        policy = worn.GetComponent<CharacterAttachmentHitPolicy>()!;
        policy.hitRole = role;
        policy.protectsWholeZone = role == CharacterAttachmentHitRole.Protective;
        policy.anatomicalZoneName = "Head";
        policy.protectiveDamageMultiplier = 0.5f;
        policy.RefreshProtectionRegistration();
        Physics.SyncTransforms();
        return new Soldier(root.Transform, health, hits, sphere);
    }

    private static Projectile FireAcross()
    {
        var p = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        BallisticsRig.Pass(p, new Vector3(0f, 1f, 10f));
        return p;
    }

    [Theory]
    // Steel that cannot be pierced and never deflects: the bullet stops in the helmet.
    [InlineData(false, 0f, HitType.Hit, true)]
    // Steel that turns every bullet: it glances off.
    [InlineData(false, 100f, HitType.Ricochet, true)]
    // Thin steel: the bullet passes through the helmet's shell and the head beneath.
    [InlineData(true, 0f, HitType.Penetration, false)]
    public void ABulletThatStopsInOrGlancesOffAHelmetIsAbsorbedAndOneThatPassesThroughIsNot(bool pierceable, float ricochet, HitType outcome, bool absorbed)
    {
        rig.Surfaces(
            BallisticsRig.Surface(Kind.Default, 1000f),
            BallisticsRig.Surface(Kind.Flesh, 350f),
            BallisticsRig.Surface(Kind.Metal, 1000f, ricochet, allowRicochet: ricochet > 0f, allowPenetration: pierceable));
        var s = Helmeted("Headgear_Helmet", CharacterAttachmentHitRole.Protective, out _);
        float before = s.Health.health;
        long deflections = HeadgearStats.Deflections;
        var p = FireAcross();
        var surfaceBefore = p.Velocity;

        p.CheckCollision(Dt, p.Velocity, out bool contact);

        Assert.True(contact);
        Assert.Equal(outcome, LastOutcome(p, surfaceBefore));
        Assert.Equal(absorbed, s.Hits.Damage.Count == 0);
        Assert.Equal(absorbed, s.Health.health == before);
        Assert.Equal(absorbed ? 1 : 0, HeadgearStats.Deflections - deflections);
        if (outcome == HitType.Ricochet)
        {
            // The helmet absorbed the contact; the bullet itself is not retired for it and flies on.
            Assert.True(p.deathTime > p.simulationTime);
        }
    }

    // What became of the bullet at its contact, read from where it went and how it flies.
    private static HitType LastOutcome(Projectile p, Vector3 velocityBefore)
    {
        if (p.deathTime <= p.simulationTime)
        {
            return HitType.Hit;
        }
        return Vector3.Dot(p.Velocity, velocityBefore) < 0f ? HitType.Ricochet : HitType.Penetration;
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.008f)]
    [InlineData(0f, 1f, 0.012f)]
    [InlineData(-1f, 1f, 0.012f)]
    [InlineData(0.5f, 0.01f, 0.002f)]
    [InlineData(0f, 10f, 0.04f)]
    public void AHelmetStruckThroughTheHeadCountsAsAThinShellOfItsScale(float multiplier, float scale, float thickness)
    {
        var helmet = new SceneObject("Headgear_Helmet");
        helmet.Transform.LocalScale = new Vector3(scale, scale, scale);
        var policy = helmet.AddComponent<CharacterAttachmentHitPolicy>();
        policy.protectiveDamageMultiplier = multiplier;
        Assert.Equal(thickness, Projectile.GetVirtualHeadgearThickness(policy), 5);
        Assert.Equal(0.008f, Projectile.GetVirtualHeadgearThickness(null), 5);
    }

    [Fact]
    public void ABulletThroughAHelmetPaysOnlyTheShellNotTheWholeHead()
    {
        rig.Surfaces(
            BallisticsRig.Surface(Kind.Default, 1000f),
            BallisticsRig.Surface(Kind.Metal, 7800f));
        Helmeted("Headgear_Helmet", CharacterAttachmentHitRole.Protective, out _);
        var p = FireAcross();
        float speed = p.Velocity.Length();

        p.CheckCollision(Dt, p.Velocity, out _);

        // 8 mm of steel (7800 × 0.008 / 100 = 0.624 of the energy), not the head's 24 cm of it.
        Assert.Equal(speed * (1f - 0.624f), p.Velocity.Length(), 0);
        Assert.Equal(5.12f, p.GetPosition().Z, 2);
    }

    [Fact]
    public void ACapIsFleshToABullet()
    {
        rig.Surfaces(
            BallisticsRig.Surface(Kind.Default, 1000f),
            BallisticsRig.Surface(Kind.Fabric, 100000f, allowPenetration: false),
            BallisticsRig.Surface(Kind.Flesh, 350f));
        var s = Helmeted("Headgear_Cap", CharacterAttachmentHitRole.Cosmetic, out var cap);
        // The cap has a collider of its own here, hit before the head.
        var shell = cap.SceneObject.AddComponent<SphereCollider>();
        shell.Radius = 0.14f;
        Physics.SyncTransforms();
        var p = FireAcross();

        p.CheckCollision(Dt, p.Velocity, out _);

        // Through the cap as through 28 cm of flesh (350 × 0.28 / 100 < 1), not stopped by the fabric.
        Assert.True(p.deathTime > p.simulationTime);
        Assert.Single(s.Hits.Damage);
        Assert.Same(cap, p.cosmeticProxyConsumedPolicy);
        Assert.Same(s.Root, p.cosmeticProxyConsumedRoot);
    }

    [Fact]
    public void ABulletDoesNotStrikeAgainAHelmetItPassedThroughAfterItWasKnockedOff()
    {
        rig.Surfaces(
            BallisticsRig.Surface(Kind.Default, 1000f),
            BallisticsRig.Surface(Kind.Metal, 1000f));
        var s = Helmeted("Headgear_Helmet", CharacterAttachmentHitRole.Protective, out var helmet);
        var wall = BallisticsRig.Wall(8f, 1f, Kind.Default);
        var p = FireAcross();
        p.CheckCollision(Dt, p.Velocity, out _);
        Assert.Same(helmet, p.cosmeticProxyConsumedPolicy);
        Assert.True(p.deathTime > p.simulationTime);

        // The helmet comes off (a root of its own, with a body and a collider) and tumbles into the bullet's way.
        helmet.Transform.SetParent(null);
        helmet.Transform.Position = new Vector3(0f, 1f, 6f);
        helmet.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        Physics.SyncTransforms();

        Assert.True(p.ForwardRay(p.GetPosition(), new Vector3(0f, 1f, 10f), out var hit));
        Assert.Same(wall, hit.Collider);
        Assert.Same(helmet.Transform, p.cosmeticProxyConsumedRoot);
        Assert.Same(s.Root, p.cosmeticProxyOriginalRoot);

        // A fresh bullet has forgotten it and strikes the piece.
        var fresh = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        fresh.GetTransform().Position = new Vector3(0f, 1f, 5.5f);
        Assert.True(fresh.ForwardRay(fresh.GetPosition(), new Vector3(0f, 1f, 10f), out var first));
        Assert.Same(helmet.Transform, first.Collider!.Transform);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABulletPassesOverTheCorpseThatNowWearsTheHelmetItPassedThroughButStrikesAnyOther(bool wearsIt)
    {
        rig.Surfaces(
            BallisticsRig.Surface(Kind.Default, 1000f, allowPenetration: false),
            BallisticsRig.Surface(Kind.Metal, 1000f));
        Helmeted("Headgear_Helmet", CharacterAttachmentHitRole.Protective, out var helmet);
        var wall = BallisticsRig.Wall(8f, 1f, Kind.Default);
        var p = FireAcross();
        p.CheckCollision(Dt, p.Velocity, out _);

        // The body copied into a corpse carries a copy of the helmet under the same selection identity (or another piece).
        var corpse = new SceneObject("Soldier corpse");
        corpse.AddComponent<Sorvik.Combat.Bodies.RagdollController>();
        var torso = new SceneObject("Spine_02");
        torso.Transform.SetParent(corpse.Transform);
        torso.Transform.Position = new Vector3(0f, 1f, 6.5f);
        torso.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.6f, 0.3f);
        var copy = new SceneObject("Headgear_Helmet");
        copy.Transform.SetParent(torso.Transform);
        var copied = copy.AddComponent<CharacterAttachmentHitPolicy>();
        copied.selected = true;
        copied.selectionIdentity = wearsIt ? helmet.SelectionIdentity : helmet.SelectionIdentity + 1;
        Physics.SyncTransforms();

        Assert.True(p.ForwardRay(p.GetPosition(), new Vector3(0f, 1f, 10f), out var hit));

        Assert.Same(wearsIt ? wall : torso.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(wearsIt ? copied : helmet, p.cosmeticProxyConsumedPolicy);
        Assert.Equal(!wearsIt, ReferenceEquals(corpse.Transform, p.cosmeticProxyRejectedCloneRoot));
    }
}
