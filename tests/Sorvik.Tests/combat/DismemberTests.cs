/*
 * Drives Dismember pieces on ragdolls built by DeathRig and checks what becomes of each hit. A hit
 * enters through QueueDismember, QueueDeathDismember or take_damage, waits in frame_arrs, and is
 * carried out when rig.Frames advances the game. Tests then read CarriedOut, the list that Piece
 * installs. The dismemberment setting, time scale, random seed and request pool are static, so
 * each test writes the setting it relies on before building its piece.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Combat;

/// <summary>Dismemberment requests, odds and budget, and the death vocal one frame after death.</summary>
public sealed class DismemberTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets its own rig and
    /// Dispose releases it afterwards.
    /// </summary>
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Gives the piece a neutral odds multiplier of 1 and a CarriedOut list to record into. The
    /// tests dereference that list with a null-forgiving operator, so a piece built any other way
    /// would break them.
    /// </summary>
    private static Dismember Piece(out RagdollController c)
    {
        c = DeathRig.Ragdoll(Vector3.Zero);
        var d = c.GetComponent<Dismember>()!;
        d.dismemberment_odds_multiplier = 1f;
        d.CarriedOut = new List<object?[]>();
        return d;
    }

    /// <summary>
    /// Builds a request in its five-slot order: position, direction, body part, chance, strength.
    /// First throws when no body has the given name, so a misspelt part fails at once.
    /// </summary>
    private static object?[] Hit(RagdollController c, string body, float chance = 0.5f) =>
        [Vector3.Zero, Vector3.UnitX, c.rb.First(b => b!.Name == body)!.Transform, chance, DismembermentStrength.Strong];

    /// <summary>
    /// Expected thresholds are written as products to show their factors. In the last row a chance
    /// of -0.3 counts as 0.3 at setting 5, and the equal strengths cancel as 1.6 / 1.6, which
    /// leaves 10000 × 0.3 = 3000. The first two rows must give exactly nothing: a zero chance at
    /// setting 1, and Weak against Medium at setting 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, DismembermentStrength.Strong, DismembermentStrength.Weakest, 0f)]
    [InlineData(2f, 0.5f, DismembermentStrength.Weak, DismembermentStrength.Medium, 0f)]
    [InlineData(4f, 0.5f, DismembermentStrength.Strong, DismembermentStrength.Weakest, 1.15f * 0.65f)]
    [InlineData(5f, -0.3f, DismembermentStrength.Medium, DismembermentStrength.Medium, 10000f * 0.3f * 1.6f / 1.6f)]
    public void TheOddsFollowTheSettingTheWeaponAndTheResilience(float setting, float chance, DismembermentStrength strength, DismembermentStrength resilience, float threshold) =>
        Assert.Equal(threshold, Dismember.SeverThreshold(setting, chance, strength, resilience, 1f, 0f), 3);

    /// <summary>
    /// Pins the parts behind the threshold one by one. A zero chance stays 0, a negative one is
    /// turned positive at setting 5, and 0.7 passes unchanged at 7. The budget at setting 4 is
    /// checked as a range, 3 to 6 with both ends allowed.
    /// </summary>
    [Fact]
    public void StrongAgainstWeakestHasFactorOnePointOneFive()
    {
        Assert.Equal(1.15f, Dismember.StrengthFactor(DismembermentStrength.Strong, DismembermentStrength.Weakest), 5);
        Assert.Equal(0f, Dismember.wep_dis_odd_mod(0f, 1f));
        Assert.Equal(0.3f, Dismember.wep_dis_odd_mod(-0.3f, 5f), 5);
        Assert.Equal(0.7f, Dismember.wep_dis_odd_mod(0.7f, 7f));
        Assert.Equal(0, Dismember.DrawBudget(0f));
        Assert.Equal(10000, Dismember.DrawBudget(5f));
        Assert.InRange(Dismember.DrawBudget(4f), 3, 6);
    }

    [Fact]
    public void WithTheSettingOffNothingIsQueuedButTheDeathVocalStillPlaysOneFrameLater()
    {
        Sorvik.Core.GameSettings.SetValue("dismemberment", 0f);
        var d = Piece(out var c);
        d.QueueDeathDismember(Hit(c, "Elbow_L"), Death_Sound_Type.Male);
        Assert.Empty(d.frame_arrs);
        Assert.Empty(DeathRig.VoicesAt(d.Transform));
        rig.Frames(1);
        // Exactly one voice may play, whichever of the four clips is picked.
        Assert.Matches("^male_hurt_[0-3]$", Assert.Single(DeathRig.VoicesAt(d.Transform)));
        Assert.Empty(d.CarriedOut!);
        // With the vocal played and no request waiting, the second frame switches the piece off.
        rig.Frames(1);
        Assert.False(d.Enabled);
    }

    [Fact]
    public void TwoHitsInOneFrameRunNextFrameInRandomOrder()
    {
        Sorvik.Core.GameSettings.SetValue("dismemberment", 5f);
        var orders = new HashSet<string>();
        // Twelve fixed seeds keep the test repeatable while giving both orders a chance to appear;
        // a fixed order would leave only one entry in the set.
        for (int seed = 0; seed < 12; seed++)
        {
            GameRandom.InitState(seed);
            var d = Piece(out var c);
            var first = Hit(c, "Elbow_L");
            var second = Hit(c, "Elbow_R");
            d.QueueDismember(first);
            d.QueueDismember(second);
            Assert.Empty(d.CarriedOut!);
            rig.Frames(1);
            Assert.Equal(2, d.CarriedOut!.Count);
            orders.Add(ReferenceEquals(d.CarriedOut[0], first) ? "first" : "second");
            // Removes this seed's ragdoll at once so that it does not run on into the next seed's
            // frame.
            Destroy(c.SceneObject);
        }
        Assert.Equal(2, orders.Count);
    }

    private static void Destroy(SceneObject o) => EngineObject.DestroyImmediate(o);

    [Fact]
    public void AHitQueuedWhilePausedWaitsUntilTheGameRuns()
    {
        Sorvik.Core.GameSettings.SetValue("dismemberment", 3f);
        var d = Piece(out var c);
        // A time scale of zero is the pause: three frames pass and the request must still be
        // waiting, then one running frame carries it out.
        Time.TimeScale = 0f;
        d.QueueDismember(Hit(c, "Head"));
        rig.Frames(3);
        Assert.Empty(d.CarriedOut!);
        Time.TimeScale = 1f;
        rig.Frames(1);
        Assert.Single(d.CarriedOut!);
    }

    [Fact]
    public void ARequestThatMayNeverSeverIsDroppedAndASpentBudgetDropsTheRest()
    {
        Sorvik.Core.GameSettings.SetValue("dismemberment", 1f);
        var d = Piece(out var c);
        d.QueueDismember(Hit(c, "Head", Dismember.NeverDismemberChance));
        Assert.Empty(d.frame_arrs);
        // The dropped request leaves the budget at -2. Writing 0 next marks it as spent, so the
        // same hit with an ordinary chance is refused too.
        Assert.Equal(-2, d.dismemberments_left);
        d.dismemberments_left = 0;
        d.QueueDismember(Hit(c, "Head"));
        Assert.Empty(d.frame_arrs);

        // A dispatched hit turned away makes no request; one let through is queued as the piece's own copy, which
        // is reused, rewritten in place, once it has been carried out.
        var part = c.rb.First(b => b!.Name == "Head")!.Transform;
        // The request takes slots 1, 2, 4, 6 and 7 of this payload as its own slots 0 to 4, as the
        // comparison below shows.
        object?[] payload = [30f, Vector3.One, Vector3.UnitX, null, part, false, 0.5f, DismembermentStrength.Strong, Vector3.UnitY, null];
        Assert.Equal(0, AllocationCount.Once(() => d.take_damage(payload)));
        Assert.Empty(d.frame_arrs);
        d.dismemberments_left = 1;
        d.take_damage(payload);
        var queued = Assert.Single(Assert.Single(d.frame_arrs).Value);
        Assert.Equal([Vector3.One, Vector3.UnitX, part, 0.5f, DismembermentStrength.Strong], queued);
        // The vectors are boxed, and a request is rewritten in place later. Sharing the payload's
        // box would let that rewrite change the sender's hit.
        Assert.NotSame(payload[1], queued[0]);
        rig.Frames(1);
        Assert.Same(queued, Assert.Single(d.CarriedOut!));
        // The copy and its new values are boxed here, outside the measured call, so they do not
        // count as allocations of take_damage.
        object?[] next = [.. payload];
        next[1] = Vector3.UnitZ;
        next[6] = 0.25f;
        Assert.Equal(0, AllocationCount.Once(() => d.take_damage(next)));
        var again = Assert.Single(Assert.Single(d.frame_arrs).Value);
        Assert.Same(queued, again);
        Assert.Equal([Vector3.UnitZ, Vector3.UnitX, part, 0.25f, DismembermentStrength.Strong], again);

        // A second hit while the piece's own request waits takes a spare made ahead, rewritten with its own values.
        next[1] = Vector3.UnitY;
        object?[]? spare = null;
        Assert.Equal(0, AllocationCount.Once(() => spare = d.RequestFromHit(next)));
        Assert.NotSame(again, spare);
        Assert.Equal([Vector3.UnitY, Vector3.UnitX, part, 0.25f, DismembermentStrength.Strong], spare);
        Assert.Equal([Vector3.UnitZ, Vector3.UnitX, part, 0.25f, DismembermentStrength.Strong], again);
    }

    [Fact]
    public void RequestsLetGoOfTheHitPartOnceCarriedOutAndSharedOnesStillQueuedAreForgottenWithTheirLevel()
    {
        Sorvik.Core.GameSettings.SetValue("dismemberment", 5f);
        var d = Piece(out var c);
        var part = c.rb.First(b => b!.Name == "Elbow_L")!.Transform;
        object?[] payload = [30f, Vector3.One, Vector3.UnitX, null, part, false, 0.5f, DismembermentStrength.Strong, Vector3.UnitY, null];
        // The piece's own request, then a shared spare; both are pooled once carried out, holding no body part
        // (a pooled request that kept one kept the part's whole level alive after it was unloaded).
        d.take_damage(payload);
        d.take_damage(payload);
        rig.Frames(1);
        Assert.Equal(2, d.CarriedOut!.Count);
        Assert.All(d.CarriedOut, r => Assert.Null(r[2]));

        // Shared requests out when the level unloads (queued by its pieces, or taken and never queued) are forgotten,
        // and the pool is made whole again with blank ones: every shared request is spare, none held for the level.
        d.take_damage(payload);
        d.take_damage(payload);
        // Taken straight from the pool and never queued, so no frame_arrs entry leads back to it
        // when the level goes.
        _ = d.RequestFromHit(payload);
        Assert.True(Dismember.SpareRequestCount < Dismember.SharedRequestCount);
        SceneManager.RegisterBuildScene(9, "elsewhere", _ => new SceneObject("ground"));
        SceneManager.LoadSceneAsync(9);
        rig.Frames(1);
        // An engine object converts to false once destroyed, which shows that the level holding
        // the piece has really gone.
        Assert.False(d);
        Assert.Equal(Dismember.SharedRequestCount, Dismember.SpareRequestCount);
        // Keeps the equality above from passing on an empty pool.
        Assert.True(Dismember.SpareRequestCount >= 16);
    }

    [Fact]
    public void APieceHitAgainAndAgainInOneFrameQueuesEveryHitWithoutAllocating()
    {
        Sorvik.Core.GameSettings.SetValue("dismemberment", 5f);
        // Other pieces take the lists waiting for reuse first, so the piece measured is given one made now.
        for (int waiting = Dismember.FreeBuckets; waiting > 0; waiting--)
        {
            var other = Piece(out var o);
            other.QueueDismember(Hit(o, "Head"));
        }
        var d = Piece(out var c);
        var part = c.rb.First(b => b!.Name == "Elbow_L")!.Transform;
        object?[] payload = [30f, Vector3.One, Vector3.UnitX, null, part, false, 0.5f, DismembermentStrength.Strong, Vector3.UnitY, null];
        // The first hit stays outside the measurement because it gives the piece its new list. The
        // loop below therefore starts at 1 and adds hits - 1 more.
        d.take_damage(payload);
        // The piece's own request, then every shared spare: a burst into one corpse in one frame.
        int hits = Dismember.BucketRoom - 1;
        Assert.Equal(0, AllocationCount.Once(() =>
        {
            for (int i = 1; i < hits; i++)
            {
                d.take_damage(payload);
            }
        }));
        Assert.Equal(hits, Assert.Single(d.frame_arrs).Value.Count);
        rig.Frames(1);
        Assert.Equal(hits, d.CarriedOut!.Count);
    }

    [Fact]
    public void TheTopLevelPartNeverComesOff()
    {
        Sorvik.Core.GameSettings.SetValue("dismemberment", 5f);
        var d = Piece(out var c);
        d.QueueDismember(Hit(c, "Elbow_L"));
        rig.Frames(1);
        // Read after the elbow has been carried out, so any later change could only come from the
        // hit on the hips. An unchanged budget and body count show that the refused hit neither
        // costs nor removes anything.
        int budget = d.GetRemainingDismemberments();
        int bodies = c.SceneObject.GetComponentsInChildren<Sorvik.Engine.Physics.Rigidbody>().Count;
        d.QueueDismember(Hit(c, "Hips"));
        rig.Frames(1);
        Assert.Equal(budget, d.GetRemainingDismemberments());
        Assert.True(c.connections[0].connected);
        Assert.Equal(bodies, c.SceneObject.GetComponentsInChildren<Sorvik.Engine.Physics.Rigidbody>().Count);
    }
}
