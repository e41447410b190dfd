/*
 * Checks how melee attackers share out numbered positions around one target. Each test places
 * units through a shared rig, names the target as their active enemy and then calls the slot
 * methods with an explicit time, so no frames have to run. Claims land in the static table
 * AI.meleeEngagementSlots, keyed by target, and in each unit's own slot index; the tests compare
 * the two. The order of claims matters, because a later unit gets what earlier ones left.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;

namespace Sorvik.Tests.Ai;

public sealed class MeleeSlotTests : IDisposable
{
    private readonly UnitRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The offset is written straight to the attacker's world position, so it serves as a bearing
    /// from the target only while the target stands at the origin.
    /// </summary>
    private (AI Attacker, TargetPoint Target) Pair(Vector3 offset)
    {
        var target = rig.Unit("Target", AiEnums.Team.Team2, weapon: false).selfTarget!;
        var a = rig.Unit("Attacker", weapon: false);
        a.Transform.Position = offset;
        a.activeEnemy = target;
        return (a, target);
    }

    [Fact]
    public void AnAttackerStraightAboveItsTargetPrefersItsOwnOctant()
    {
        var (a, t) = Pair(new Vector3(0.005f, 3f, 0f));
        // With only 5 mm of horizontal offset there is no usable bearing, so the low three bits of
        // the instance id choose an octant from 0 to 7.
        Assert.Equal(a.InstanceId & 7, a.GetPreferredMeleeEngagementAngle(t));
    }

    [Theory]
    [InlineData(22.5, 0)]
    [InlineData(67.5, 2)]
    [InlineData(90.0, 2)]
    [InlineData(-90.0, 6)]
    [InlineData(180.0, 4)]
    public void BearingsRoundHalfToEvenIntoOctants(double degrees, int octant)
    {
        double r = degrees * Math.PI / 180.0;
        // Sine goes to X and cosine to Z, so 0 degrees is +Z and 90 is +X. An octant spans 45
        // degrees: 22.5 / 45 = 0.5 rounds to 0, 67.5 / 45 = 1.5 rounds to 2, and -90 gives -2,
        // which wraps to 6.
        var (a, t) = Pair(new Vector3((float)Math.Sin(r), 0f, (float)Math.Cos(r)) * 3f);
        Assert.Equal(octant, a.GetPreferredMeleeEngagementAngle(t));
    }

    [Fact]
    public void WithAllThirtyTwoSlotsOwnedTheOverflowSlotLiesOnRingFourOrFiveUnstored()
    {
        var (first, target) = Pair(new Vector3(0f, 0f, 3f));
        var owners = new List<AI> { first };
        for (int i = 1; i < 32; i++)
        {
            var u = rig.Unit("Attacker" + i, weapon: false);
            u.Transform.Position = new Vector3(0f, 0f, 3f);
            u.activeEnemy = target;
            owners.Add(u);
        }
        var claimed = owners.Select(u => u.AcquireMeleeEngagementSlot(target, 0f)).ToList();
        Assert.Equal(Enumerable.Range(0, 32), claimed.Order());
        Assert.Equal(0, claimed[0]);
        // All the attackers share bearing 0, so claims fan out from octant 0 to alternating sides
        // until 4 closes the ring; the ninth gets 8, the same octant one ring out.
        Assert.Equal(new[] { 0, 1, 7, 2, 6, 3, 5, 4, 8 }, claimed.Take(9));

        var late = rig.Unit("Late", weapon: false);
        late.Transform.Position = new Vector3(0f, 0f, 3f);
        late.activeEnemy = target;
        var p = late.GetMeleeEngagementSlotPosition(target, Vector3.Zero, 1f, 1.5f, 0f);
        Assert.Equal(-1, late.meleeEngagementSlotIndex);
        // Ring step max(0.85, 0.5 + 0.65) = 1.15 past the 1.25 mid-band: rings 4 and 5 lie at 5.85 and 7.0.
        float distance = new Vector2(p.X, p.Z).Length();
        Assert.True(MathF.Abs(distance - 5.85f) < 1e-3f || MathF.Abs(distance - 7.0f) < 1e-3f, distance.ToString());
    }

    [Fact]
    public void TheInnerRingIsNeverPromotedAndOuterSlotsMoveInWhenTheirTimeComes()
    {
        var (inner, target) = Pair(new Vector3(0f, 0f, 3f));
        var outerUnits = Enumerable.Range(0, 8).Select(i =>
        {
            var u = rig.Unit("Ring" + i, weapon: false);
            u.Transform.Position = new Vector3(0f, 0f, 3f);
            u.activeEnemy = target;
            return u;
        }).ToList();
        Assert.Equal(0, inner.AcquireMeleeEngagementSlot(target, 0f));
        foreach (var u in outerUnits)
        {
            u.AcquireMeleeEngagementSlot(target, 0f);
        }
        var outer = outerUnits[^1];
        // The inner unit holds 0 and the first seven others hold 1 to 7, which leaves the eighth
        // with the first slot of the second ring.
        Assert.Equal(8, outer.meleeEngagementSlotIndex);
        // An inner slot frees up: promotion waits for its time, then takes it.
        outerUnits[0].activeEnemy = null;
        Assert.Equal(8, outer.AcquireMeleeEngagementSlot(target, 0.5f));
        Assert.Equal(0, inner.AcquireMeleeEngagementSlot(target, 100f));
        // Slot 1 belonged to the unit whose enemy was cleared. The move must also empty entry 8,
        // or one unit would own two slots.
        Assert.Equal(1, outer.AcquireMeleeEngagementSlot(target, 1f));
        Assert.Null(AI.meleeEngagementSlots[target].owners[8]);
    }

    [Fact]
    public void ReleasingAStaleSlotLeavesTheNewOwnersEntryAndTheLastReleaseRemovesTheSet()
    {
        var (a, target) = Pair(new Vector3(0f, 0f, 3f));
        Assert.Equal(0, a.AcquireMeleeEngagementSlot(target, 0f));
        // Clearing the enemy makes the claim stale without releasing it: the unit still remembers
        // slot 0 when the second unit takes it over.
        a.activeEnemy = null;
        var b = rig.Unit("Second", weapon: false);
        b.Transform.Position = new Vector3(0f, 0f, 3f);
        b.activeEnemy = target;
        Assert.Equal(0, b.AcquireMeleeEngagementSlot(target, 0f));
        a.activeEnemy = target;
        Assert.Equal(1, a.AcquireMeleeEngagementSlot(target, 0f));
        Assert.Same(b, AI.meleeEngagementSlots[target].owners[0]);
        // A null target means release. It may clear only an entry the caller still owns, so the
        // other unit's slot 0 survives.
        Assert.Equal(-1, a.AcquireMeleeEngagementSlot(null, 0f));
        Assert.Same(b, AI.meleeEngagementSlots[target].owners[0]);
        Assert.Equal(-1, b.AcquireMeleeEngagementSlot(null, 0f));
        Assert.False(AI.meleeEngagementSlots.ContainsKey(target));
    }
}
