/*
 * Checks that work the first hits and deaths of a battle would need is done ahead, in the frames
 * after Play. One test follows handler lookups through Messages.ResolvedCount, the other the
 * pooled payloads, buffers and lists. Both place two riflemen, enter editing mode, run a frame,
 * leave editing mode as the press of Play, and then step frames while watching
 * MessagePrewarm.Running. The counters and pools are static, so the tests compare with values read
 * earlier and give back what they rent.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Navigation;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Combat;

/// <summary>The handlers a battle sends its units and weapons are resolved over the frames after Play.</summary>
public sealed class MessagePrewarmTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    // Types no other test sends messages to, so nothing but the prewarm has resolved them.
    private sealed class UnitListener : Component
    {
        /// <summary>
        /// The body is empty because only being found by name counts; these handlers are looked up
        /// and never need to run.
        /// </summary>
        private void die(object? payload)
        {
        }
    }

    private sealed class WeaponListener : Component
    {
        private void successful_attack()
        {
        }

        private void Reload()
        {
        }
    }

    private sealed class WeaponPartListener : Component
    {
        private void die()
        {
        }
    }

    [Fact]
    public void AfterPlayTheUnitsAndWeaponsHandlersAreResolvedOverTheFramesThatFollowNotInThePress()
    {
        var shooter = rig.Rifleman(Vector3.Zero);
        var other = rig.Rifleman(new Vector3(4f, 0f, 0f), team: 2);
        // The three listeners sit on a unit, on a held weapon and on a child of that weapon, so a
        // prewarm that skipped any of these places would fail the last checks.
        shooter.SceneObject.AddComponent<UnitListener>();
        var weapon = other.SceneObject.GetComponent<WeaponController>()!.GetWeapon()!;
        weapon.SceneObject.AddComponent<WeaponListener>();
        var part = new SceneObject("Part");
        part.Transform.SetParent(weapon.Transform, false);
        part.AddComponent<WeaponPartListener>();

        GameState.EnableEditingMode();
        rig.Frames(1);
        int beforePress = Messages.ResolvedCount;
        GameState.DisableEditingMode();
        // The press itself may resolve nothing and start nothing, since work done inside it would
        // lengthen that one frame.
        Assert.Equal(beforePress, Messages.ResolvedCount);
        Assert.False(MessagePrewarm.Running);
        bool ran = false;
        // Running is false both before the prewarm starts and after it ends; ran tells the two
        // apart. The loop ends once a run has been seen and is over, or after 600 frames, when the
        // checks below report which part failed. A run that began and ended within one frame would
        // go unseen.
        for (int frame = 0; frame < 600 && (!ran || MessagePrewarm.Running); frame++)
        {
            rig.Frames(1);
            ran |= MessagePrewarm.Running;
        }
        Assert.True(ran, "the prewarm never began after Play");
        Assert.False(MessagePrewarm.Running);
        Assert.True(Messages.ResolvedCount > beforePress);

        // Each of these was resolved by the prewarm: asking again resolves nothing more.
        int resolved = Messages.ResolvedCount;
        Assert.True(Messages.Handles(typeof(UnitListener), "die"));
        Assert.True(Messages.Handles(typeof(WeaponListener), "successful_attack"));
        Assert.True(Messages.Handles(typeof(WeaponListener), "Reload"));
        // A missing handler is remembered as well: this negative answer must not raise
        // ResolvedCount either.
        Assert.False(Messages.Handles(typeof(WeaponListener), "Attack"));
        Assert.True(Messages.Handles(typeof(WeaponPartListener), "die"));
        Assert.Equal(resolved, Messages.ResolvedCount);
    }

    [Fact]
    public void AfterPlayWhatTheFirstHitAndDeathWouldMakeIsReadyAndRentingItAllocatesNothing()
    {
        rig.Rifleman(Vector3.Zero);
        rig.Rifleman(new Vector3(4f, 0f, 0f), team: 2);
        GameState.EnableEditingMode();
        rig.Frames(1);
        GameState.DisableEditingMode();
        // Stops at the first frame in which the prewarm is seen running, not at its end, so
        // everything checked below has to be ready by then.
        for (int frame = 0; frame < 600 && !MessagePrewarm.Running; frame++)
        {
            rig.Frames(1);
        }
        Assert.True(MessagePrewarm.Running, "the ragdoll fill's first frame never came after Play");
        Assert.True(Dismember.FreeBuckets >= FirstHitPrewarm.RequestListsAhead);
        Assert.True(PhysicsQueryBridge.NativeBufferLength >= Projectile.ForwardHitCapacity);
        Assert.True(Notifier.FreeDamageReceiverLists >= FirstHitPrewarm.DamageDispatchesAhead);

        // The array and the marks are made before the measured section, so that their own cost is
        // not counted in it.
        var rented = new object?[FirstHitPrewarm.DeathPayloadsAhead][];
        int damageMark = DamagePayload.Mark, damageMade = DamagePayload.ArraysCreated;
        object?[]? lastDamage = null;
        // Every payload goes back by the end, so a second run meets the pools as the first did.
        Assert.Equal(0, AllocationCount.During(() =>
        {
            for (int i = 0; i < rented.Length; i++)
            {
                rented[i] = DeathPayload.Rent(Vector3.One, Vector3.UnitX, null, 0.5f, DismembermentStrength.Weakest, 10f, Vector3.UnitY);
            }
            for (int i = rented.Length - 1; i >= 0; i--)
            {
                DeathPayload.Return(rented[i]);
            }
            // A hit and those it sets off: damage payloads of both forms, rented all at once.
            for (int i = 0; i < FirstHitPrewarm.DamageDispatchesAhead; i++)
            {
                // The cast to a span keeps the two values out of a heap array, which would itself
                // count as an allocation.
                foreach (bool withCause in (ReadOnlySpan<bool>)[false, true])
                {
                    lastDamage = DamagePayload.Fill(7f, Vector3.One, Vector3.UnitX, null, null, false, 0.5f, DismembermentStrength.Weakest,
                        Vector3.UnitY, null, DamageCause.Generic, withCause);
                }
            }
            // Gives back in one step every damage payload filled since the mark was read; until
            // then they are all out at once, as in nested hits.
            DamagePayload.ReleaseTo(damageMark);
        }));
        // Read after the payloads went back, so these two checks rely on a returned array keeping
        // its contents until it is filled again.
        Assert.Equal(10f, (float)rented[0][DeathPayload.Damage]!);
        Assert.Equal(7f, (float)lastDamage![DamagePayload.Damage]!);
        Assert.Equal(damageMade, DamagePayload.ArraysCreated);
    }
}
