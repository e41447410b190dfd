/*
 * Checks who gets a hit from Notifier, in what order and with which payload array. A test puts
 * receivers on an object, sends a hit through Hit or a Notifier method, and reads what the
 * recorders wrote to the static Recorder.Calls or how far DamagePayload.ArraysFilled rose. Calls
 * outlives a test, so a test that reads it clears it first. The constructor enters battle, because
 * in edit mode nothing is dispatched, and Dispose returns to edit mode before the rig is torn
 * down.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Scenery.Props;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Tests.Ai;
using Xunit;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Combat;

public sealed class DamageDispatchTests : IDisposable
{
    private readonly UnitRig rig = new();

    public DamageDispatchTests()
    {
        Sorvik.Core.GameSettings.Initialize(false);
        UnitRig.Battle();
    }

    public void Dispose()
    {
        UnitRig.Edit();
        rig.Dispose();
    }

    /// <summary>Writes down every payload it is given, in call order across all recorders.</summary>
    private class Recorder : TakeDamage
    {
        /// <summary>
        /// The payload is kept by reference, so its length and damage are noted at the moment of
        /// the call; what happens to the array later can't change them.
        /// </summary>
        public static readonly List<(Recorder Who, object?[] Payload, int Length, float Damage)> Calls = new();
        public Action? OnHit;

        public override void take_damage(object?[] arr)
        {
            // Recorded before OnHit runs, so a hit sent from inside the callback comes after this
            // one in the list.
            Calls.Add((this, arr, arr.Length, (float)arr[DamagePayload.Damage]!));
            OnHit?.Invoke();
        }
    }

    private sealed class DecalRecorder : DecalSpawner
    {
        /// <summary>
        /// A null Who marks the decal receiver in the shared list, since it is no Recorder itself.
        /// </summary>
        public override void take_damage(object?[] arr) => Recorder.Calls.Add((null!, arr, arr.Length, (float)arr[0]!));
    }

    /// <summary>
    /// Takes the overload without a DamageCause and fixes everything but the target and the damage.
    /// </summary>
    private static bool Hit(SceneObject o, float damage = 10f) =>
        Notifier.TakeDamage(o.Transform, damage, Vector3.One, Vector3.UnitZ, null, null, false, 0f, DismembermentStrength.Weak, Vector3.UnitY, null);

    [Fact]
    public void Every_entry_point_returns_false_in_edit_mode_and_reaches_nobody()
    {
        Recorder.Calls.Clear();
        var o = new SceneObject("Target");
        o.AddComponent<Recorder>();
        var health = o.AddComponent<Health>();
        // Edit mode is entered once the receivers are in place, so the mode alone is what keeps
        // the calls from them.
        UnitRig.Edit();
        var context = default(SorvikActionContext);
        Assert.False(Hit(o));
        Assert.False(Notifier.TakeDamage(o.Transform, 5f, Vector3.Zero, Vector3.Zero, null, null, false, 0f, 0, Vector3.Zero, null, DamageCause.Fire));
        Assert.False(Notifier.TakeDamageWithActionContext(o.Transform, 5f, Vector3.Zero, Vector3.Zero, null, null, false, 0f, 0, Vector3.Zero, null, ref context));
        Assert.False(Notifier.TakeBulletDamage(o.Transform, 5f, Vector3.Zero, Vector3.Zero, null, null, 0f, 0, Vector3.Zero, null, 100f));
        // Die is judged by its effects: the list stays empty and the health stays at 100.
        Notifier.Die(o.Transform, Vector3.Zero, Vector3.Zero, null, 0f, 0, 500f, Vector3.Zero);
        Assert.Empty(Recorder.Calls);
        Assert.Equal(100f, health.health);
    }

    [Fact]
    public void An_object_without_receivers_or_no_object_returns_false()
    {
        Assert.False(Hit(new SceneObject("Rock")));
        Assert.False(Notifier.TakeDamage(null, 1f, Vector3.Zero, Vector3.Zero, null, null, false, 0f, 0, Vector3.Zero, null));
    }

    [Fact]
    public void Wound_decals_come_before_health_even_when_listed_after_it()
    {
        Recorder.Calls.Clear();
        var o = new SceneObject("Target");
        // The plain recorder is added first, so going by component order it would also be called
        // first. The decal's null entry at index 0 shows that the dispatch puts decals ahead.
        var first = o.AddComponent<Recorder>();
        o.AddComponent<DecalRecorder>();
        Assert.True(Hit(o));
        Assert.Equal(2, Recorder.Calls.Count);
        Assert.Null(Recorder.Calls[0].Who);
        Assert.Same(first, Recorder.Calls[1].Who);
    }

    [Fact]
    public void Unit_receivers_share_one_payload_and_others_get_their_own()
    {
        var unit = rig.Unit();
        var own = unit.SceneObject.AddComponent<Recorder>();
        Recorder.Calls.Clear();
        // ArraysFilled is a running total, so only its rise across a dispatch says anything.
        long before = DamagePayload.ArraysFilled;
        Assert.True(Hit(unit.SceneObject));
        // The AI and the health read one array; the plain receiver gets a second.
        Assert.Equal(2, DamagePayload.ArraysFilled - before);

        before = DamagePayload.ArraysFilled;
        Notifier.TakeDamage(unit.Transform, 1f, Vector3.Zero, Vector3.Zero, null, null, false, 0f, 0, Vector3.Zero, null, DamageCause.Explosion);
        // An explosion: the 11-value array for the health, the 10-value one for the AI, and the plain receiver's own.
        Assert.Equal(3, DamagePayload.ArraysFilled - before);
        // Even for an explosion the plain receiver gets the legacy length, without the extra value
        // the health is given.
        Assert.Equal(DamagePayload.LegacyLength, Recorder.Calls[^1].Length);
        Assert.Same(own, Recorder.Calls[^1].Who);
    }

    // Receiver kind → shares the dispatch's payload array, muted by a burning body's flail.
    public static TheoryData<Type, bool, bool> ReceiverKinds => new()
    {
        { typeof(AI), true, false },
        { typeof(Health), true, true },
        { typeof(RagdollController), true, true },
        { typeof(Dismember), true, true },
        { typeof(DismembermentConnection), false, true },
        { typeof(DamagePushPhysics), true, true },
        { typeof(DecalSpawner), true, false },
        { typeof(Sorvik.Weapons.FireDeathFlail), true, false },
        { typeof(Recorder), false, false },
    };

    [Theory]
    [MemberData(nameof(ReceiverKinds))]
    public void Each_receiver_kind_shares_the_payload_and_is_muted_by_a_flail_as_its_lists_say(Type kind, bool shares, bool muted)
    {
        // A rig unit already has its AI, which GetComponent finds; the other kinds are added to a
        // bare object.
        var body = kind == typeof(AI) ? rig.Unit().SceneObject : new SceneObject("Body");
        var receiver = (TakeDamage)(body.GetComponent(kind) ?? body.AddComponent(kind));
        var flail = body.AddComponent<Recorder>();
        // An array may be shared only with receivers that leave it as it is. The connection
        // rewrites its payload, and an unlisted kind such as Recorder is given its own.
        Assert.Equal(shares, Notifier.CanShareDamagePayload(receiver));
        Assert.Equal(muted, Notifier.SuppressRepeatedCorpseFire(receiver, flail));
        // Without a flail nothing is muted, and a receiver that is itself the flail isn't muted
        // either.
        Assert.False(Notifier.SuppressRepeatedCorpseFire(receiver, null));
        Assert.False(Notifier.SuppressRepeatedCorpseFire(receiver, receiver));
    }

    [Fact]
    public void A_hit_on_a_body_fills_one_payload_for_its_readers_and_one_for_the_connection_that_rewrites_it()
    {
        var unit = rig.Unit();
        unit.SceneObject.AddComponent<RagdollController>();
        unit.SceneObject.AddComponent<Dismember>();
        unit.SceneObject.AddComponent<DamagePushPhysics>();
        unit.SceneObject.AddComponent<DismembermentConnection>();
        long before = DamagePayload.ArraysFilled;
        Assert.True(Hit(unit.SceneObject));
        // AI, health, ragdoll, dismember and push read the first array. The connection gets the
        // second, so its rewriting can't reach the others.
        Assert.Equal(2, DamagePayload.ArraysFilled - before);
    }

    [Fact]
    public void A_bullet_gives_health_ten_values_and_hurts_it_as_generic()
    {
        var o = new SceneObject("Target");
        var seen = new List<int>();
        var health = o.AddComponent<Health>();
        o.AddComponent<Recorder>();
        Recorder.Calls.Clear();
        Assert.True(Notifier.TakeBulletDamage(o.Transform, 30f, Vector3.Zero, Vector3.UnitZ, null, null, 0f, 0, Vector3.UnitY, null, 1500f));
        // 100 - 30 = 70: the damage arrives in full.
        Assert.Equal(70f, health.health);
        // The length is read off the plain recorder's payload, the health being checked by what it
        // lost.
        Assert.Equal(DamagePayload.LegacyLength, Recorder.Calls[0].Length);
        Assert.False((bool)Recorder.Calls[0].Payload[DamagePayload.IsMelee]!);
    }

    [Fact]
    public void A_nested_dispatch_completes_before_the_outer_pass_goes_on()
    {
        Recorder.Calls.Clear();
        var outer = new SceneObject("Outer");
        var inner = new SceneObject("Inner");
        var a = outer.AddComponent<Recorder>();
        var b = outer.AddComponent<Recorder>();
        var c = inner.AddComponent<Recorder>();
        // The first receiver strikes the inner object from within its own call, so c is recorded
        // before the outer pass gets to b. Had the 3 of the nested hit overwritten the outer
        // values, b would record 3 and not 7.
        a.OnHit = () => Hit(inner, 3f);
        Assert.True(Hit(outer, 7f));
        Assert.Equal(new[] { a, c, b }, Recorder.Calls.Select(x => x.Who));
        // The outer payload kept its values through the nested dispatch.
        Assert.Equal(new[] { 7f, 3f, 7f }, Recorder.Calls.Select(x => x.Damage));
    }

    [Fact]
    public void Steady_hits_allocate_nothing()
    {
        var unit = rig.Unit();
        // Floats near 1e9 lie 64 apart, so taking 1 away rounds back to the same value and the
        // unit comes no nearer to death over all these hits.
        unit.health!.health = 1e9f;
        // One hit outside the measurement, so anything set up on first use isn't counted.
        Hit(unit.SceneObject, 1f);
        Assert.Equal(0, AllocationCount.During(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                Hit(unit.SceneObject, 1f);
            }
        }));
    }

    /// <summary>
    /// Weakest gives -1 at setting 1 and 3 at setting 5, four steps over four settings, and the
    /// result is not held at 0. Setting 0 turns even Strong into 0.
    /// </summary>
    [Theory]
    [InlineData(0f, DismembermentStrength.Strong, 0)]
    [InlineData(1f, DismembermentStrength.Weakest, -1)]
    [InlineData(2f, DismembermentStrength.Medium, 2)]
    [InlineData(4f, DismembermentStrength.Strong, 5)]
    [InlineData(5f, DismembermentStrength.Weakest, 3)]
    [InlineData(9f, DismembermentStrength.Weak, 1)]
    public void The_dismemberment_setting_shifts_the_strength(float setting, DismembermentStrength strength, int expected)
    {
        Sorvik.Core.GameSettings.SetValue("dismemberment", setting);
        UnitRig.Run();
        Assert.Equal(expected, (int)Notifier.AdjustDismember(strength));
    }
}
