using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Combat;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

/// <summary>
/// Collision damage over real contacts: a small body flown into a target box at a set speed, and single contacts
/// handed to the component for the blend's edges.
/// </summary>
public sealed class DamageOnCollisionTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>Writes down the damage and damager of every hit its object takes.</summary>
    private sealed class Target : TakeDamage
    {
        public readonly List<(float Damage, Transform? Damager)> Hits = new();

        public override void take_damage(object?[] arr) => Hits.Add(((float)arr[DamagePayload.Damage]!, arr[DamagePayload.DamagerRoot] as Transform));
    }

    private static (Target Target, Collider Shape) MakeTarget(Vector3 position)
    {
        var o = new SceneObject("Target");
        o.Transform.Position = position;
        var shape = o.AddComponent<BoxCollider>();
        shape.Size = new Vector3(1f, 2f, 1f);
        return (o.AddComponent<Target>(), shape);
    }

    private static DamageOnCollision Projectile(Vector3 position, Vector2 range, float damage, Transform? owner)
    {
        var o = new SceneObject("Star");
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = 0.05f;
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 0.1f;
        var hurt = o.AddComponent<DamageOnCollision>();
        hurt.velocityRange = range;
        hurt.Initialize(owner, null, damage);
        return hurt;
    }

    [Theory]
    // An all-or-nothing range: the full damage at 5 m/s or above, nothing below.
    [InlineData(5f, 5f, 1f, 6f, 40f)]
    [InlineData(5f, 5f, 1f, 4f, 0f)]
    // A battle scale of 2 doubles the range: 8 m/s falls short, 12 m/s does it all.
    [InlineData(5f, 5f, 2f, 8f, 0f)]
    [InlineData(5f, 5f, 2f, 12f, 40f)]
    // Halfway up a range the damage is halfway from 1 to the full damage.
    [InlineData(2f, 10f, 1f, 6f, 20.5f)]
    public void AContactHurtsByItsSpeedWithinTheScaledRange(float low, float high, float scale, float speed, float expected)
    {
        var (target, _) = MakeTarget(new Vector3(0f, 1f, 0f));
        var owner = new SceneObject("Thrower").Transform;
        var hurt = Projectile(new Vector3(0f, 1f, -3f), new Vector2(low, high), 40f, owner);
        hurt.ApplyBattleScale(scale);
        rig.Frames(1);
        hurt.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, speed);

        rig.Frames(60);

        if (expected == 0f)
        {
            Assert.Empty(target.Hits);
            return;
        }
        var hit = Assert.Single(target.Hits);
        Assert.Equal(expected, hit.Damage, 0.6f);
        Assert.Same(owner, hit.Damager);
    }

    [Theory]
    // A weak projectile still does 1 at the bottom of its range; one whose blend falls to 0 or below does nothing.
    [InlineData(0.5f, 2f, 1f)]
    [InlineData(0.5f, 10f, 0.5f)]
    [InlineData(-3f, 10f, 0f)]
    public void TheDamageBlendsFromOneAtTheLowEndToTheFullDamageAtTheTop(float damage, float speed, float expected)
    {
        var (target, shape) = MakeTarget(new Vector3(0f, 1f, 0f));
        var hurt = Projectile(new Vector3(0f, 1f, -3f), new Vector2(2f, 10f), damage, null);

        float dealt = hurt.Strike(shape, speed, new Vector3(0f, 1f, -0.5f), -Vector3.UnitZ, 0f);

        Assert.Equal(expected, dealt, 4);
        Assert.Equal(expected == 0f ? 0 : 1, target.Hits.Count);
        if (expected != 0f)
        {
            Assert.Same(hurt.Transform, target.Hits[0].Damager);
        }
    }

    [Fact]
    public void TheHitboxOverridesLetTheProjectileStrikeThePlayerAndPassThroughTheMovementCapsule()
    {
        var hurt = Projectile(Vector3.Zero, new Vector2(1f, 2f), 10f, null);
        var shape = hurt.GetComponent<Collider>()!;
        Assert.True(hurt.playerHitboxCollisionOverridesConfigured);
        Assert.Equal(1 << Layers.Player, shape.IncludeLayers);
        Assert.Equal(1 << Layers.CharacterController, shape.ExcludeLayers);
        Assert.Equal(100, shape.LayerOverridePriority);
    }
}
