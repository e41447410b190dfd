/*
 * Holds the attack input down for 4000 randomly sized steps on a long sword and on a
 * shield-and-sword controller, and checks the events they raise. Each step reads the parameters,
 * changes some, writes them back and advances actor 0 with a callback that checks the event's
 * sequence number. The random generator is seeded, so a failing run can be repeated.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// Attacks held for a long run of uneven steps on the shipped clips: every step makes progress, and the events come
/// in complete attacks, in time order, with consecutive sequences and a clock that never runs back.
/// </summary>
public sealed class SwordSteppingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void UnevenStepsReportEveryAttackWhole(int seed)
    {
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.LongSword, out var family, out var error), error);
        var bindings = family!.Table.Clips!.Select(c => new LongSwordClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex)).ToArray();
        var batch = new LongSwordControllerBatch(family.Baked, bindings, 1);
        var random = new Random(seed);
        var names = new List<string>();
        long sequence = 0;
        double clock = 0;
        for (int step = 0; step < 4000; step++)
        {
            var p = batch.GetParameters(0);
            p.Attacking = true;
            // Each style is held for 500 steps: step 1200 gives style 2, and step 3500 comes round
            // to style 0 again. Magnitude switches every 350 steps, so the two changes mostly fall
            // at different points of an attack.
            p.AttackStyle = step / 500 % 7;
            p.Magnitude = step % 700 < 350 ? 0.2f : 0.7f;
            p.X = (float)(random.NextDouble() - 0.5);
            batch.SetParameters(0, p);
            // The exponent is uniform from -4 to -1, so steps run from 0.0001 to 0.1 seconds with
            // short ones as common as long ones; a draw of 0.5 gives about 0.0032 seconds.
            float seconds = (float)Math.Pow(10, -4 + 3 * random.NextDouble());
            Assert.True(batch.AdvanceActor(0, seconds, e =>
            {
                // The counter is raised before the comparison, so the first event must carry 1 and
                // a lost or repeated event fails at once.
                Assert.Equal(++sequence, e.Sequence);
                Assert.True(e.SimulationTime >= clock);
                clock = e.SimulationTime;
                names.Add(e.Data.FunctionName);
            }));
        }
        Assert.True(names.Count >= 30);
        // An attack still running when the loop ends may leave one or two names over; with 31
        // names the last group checked starts at 27 and name 30 is ignored.
        for (int i = 0; i + 2 < names.Count; i += 3)
        {
            Assert.Equal(["EnableDamage", "DisableDamage", "AttackEnd"], names[i..(i + 3)]);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void UnevenStepsKeepTheShieldFamilyMoving(int seed)
    {
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.ShieldSword2, out var family, out var error), error);
        var bindings = family!.Table.Clips!.Select(c => new ShieldSword2ClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex)).ToArray();
        var batch = new ShieldSword2ControllerBatch(family.Baked, bindings, 1);
        var random = new Random(seed);
        long sequence = 0;
        int events = 0;
        for (int step = 0; step < 4000; step++)
        {
            var p = batch.GetParameters(0);
            p.Attacking = true;
            p.AttackStyle = step / 400 % 5;
            // The shield is requested in the last 99 steps of each 900, such as 801 to 899, while
            // the attack input stays on.
            p.UseSecondary = step % 900 > 800;
            batch.SetParameters(0, p);
            float seconds = (float)Math.Pow(10, -4 + 3 * random.NextDouble());
            Assert.True(batch.AdvanceActor(0, seconds, e =>
            {
                Assert.Equal(++sequence, e.Sequence);
                events++;
            }));
        }
        Assert.True(events >= 30);
    }
}
