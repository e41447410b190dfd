/*
 * Checks how Notifier treats different kinds of damage receiver: which causes a kind is told of,
 * whether it may be handed the dispatch's own payload, and that a bullet reaches a gas tank as a
 * bullet. The table in Kinds feeds the theory, which builds one fresh receiver per row and only
 * asks Notifier questions. The last test sends real hits and reads the tank's count.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Scenery;
using Sorvik.Scenery.Props;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Combat;

/// <summary>Which receivers are given the cause and may share the dispatch's payload, for the scenery and prop receivers.</summary>
public sealed class NotifierReceiversTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    // Receiver kind → cause slot for Generic, Fire, Explosion, Bullet; shares the payload.
    public static TheoryData<Type, bool, bool, bool, bool, bool> Kinds => new()
    {
        { typeof(DamagePropane), true, true, true, true, true },
        { typeof(SceneryBlastRemnant), false, false, false, false, false },
        { typeof(TrunkScenery), false, false, true, false, false },
        { typeof(Health), true, true, true, false, true },
        { typeof(MonumentScenery), false, false, true, false, false },
        { typeof(MasonryScenery), false, false, true, false, false },
        { typeof(Sorvik.Scenery.Soft.DamageWaterCooler), false, false, false, false, true },
        { typeof(Sorvik.Scenery.Vehicles.VehicleCargo), true, true, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindIsGivenTheCauseAndSharesAsItsRowSays(Type kind, bool generic, bool fire, bool explosion, bool bullet, bool shares)
    {
        // The component is made from its runtime type, so a row whose type does not derive from
        // TakeDamage fails at this cast.
        var receiver = (TakeDamage)new SceneObject("Receiver").AddComponent(kind);
        Assert.Equal(generic, Notifier.SupportsDamageCause(receiver, DamageCause.Generic));
        Assert.Equal(fire, Notifier.SupportsDamageCause(receiver, DamageCause.Fire));
        Assert.Equal(explosion, Notifier.SupportsDamageCause(receiver, DamageCause.Explosion));
        Assert.Equal(bullet, Notifier.SupportsDamageCause(receiver, DamageCause.Bullet));
        Assert.Equal(shares, Notifier.CanShareDamagePayload(receiver));
    }

    [Fact]
    public void ABulletBelowTwentyPuncturesAGasTankThroughTheDispatcher()
    {
        var o = new SceneObject("Tank");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var tank = o.AddComponent<DamagePropane>();

        // Depends on the DamagePropane row above: the tank is told the Bullet cause, which sets
        // this hit of 15 apart from the plain one below.
        Assert.True(Notifier.TakeBulletDamage(o.Transform, 15f, new Vector3(0.2f, 1f, 0f), -Vector3.UnitX, null, o.Transform, 0f, 0,
            Vector3.UnitX, null, 1500f));
        Assert.Equal(1, tank.hitCount);

        // Any other hit of 15 leaves it whole.
        var other = new SceneObject("Other tank").AddComponent<DamagePropane>();
        Notifier.TakeDamage(other.Transform, 15f, other.Transform.Position, -Vector3.UnitX, null, other.Transform, false, 0f, 0, Vector3.UnitX, null);
        Assert.Equal(0, other.hitCount);
    }
}
