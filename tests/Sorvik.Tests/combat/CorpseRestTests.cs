using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Combat;

/// <summary>
/// Corpses at rest sleep long before their strip: asleep, nothing rewrites their pose; a hit, a blast or a body
/// thrown at them wakes them, and they come to rest and sleep again where they were pushed.
/// </summary>
public sealed class CorpseRestTests : IDisposable
{
    private readonly DeathRig rig = new();

    // The regular solve differs from run to run; how long a corpse takes to come to rest must not.
    public CorpseRestTests() => Physics.Deterministic = true;

    public void Dispose() => rig.Dispose();

    private static bool Asleep(RagdollController c) => c.rb.All(b => b == null || b.IsSleeping());

    // Frames until every body of the corpse sleeps, at most the given game seconds; the seconds it took.
    private float SleepsWithin(RagdollController c, float seconds)
    {
        int frames = 0;
        while (!Asleep(c) && frames < 60 * seconds)
        {
            rig.Frames(1);
            frames++;
        }
        Assert.True(Asleep(c), $"the corpse was still awake after {seconds} s");
        return frames / 60f;
    }

    // A corpse dropped from standing height onto the ground, its settle checks started as at a death.
    private static RagdollController Corpse(Vector3 at)
    {
        var c = DeathRig.Ragdoll(at);
        c.rb_unkin();
        c.isDead = true;
        c.StartSleep();
        return c;
    }

    [Fact]
    public void ACorpseAtRestSleepsWithinSecondsAndNothingRewritesItsPoseWhileItSleeps()
    {
        var c = Corpse(new Vector3(0f, 1f, 0f));
        float took = SleepsWithin(c, 6f);
        // Well before the first settle check, which strips it.
        Assert.True(took < Sorvik.Core.RuntimePerformanceProfile.PhysicsCleanupDelay - 2f, $"it slept only after {took} s");
        var stamps = c.rb.Select(b => b!.Transform.ChangeStamp).ToArray();
        var poses = c.rb.Select(b => b!.Transform.Position).ToArray();
        rig.Frames(120);
        Assert.True(Asleep(c));
        Assert.Equal(stamps, c.rb.Select(b => b!.Transform.ChangeStamp).ToArray());
        Assert.Equal(poses, c.rb.Select(b => b!.Transform.Position).ToArray());
    }

    public static TheoryData<string> Wakes => new() { "hit", "explosion", "thrown body" };

    [Theory]
    [MemberData(nameof(Wakes))]
    public void ASleepingCorpseWokenMovesThenSleepsAgainWhereItWasPushed(string wake)
    {
        var c = Corpse(new Vector3(0f, 1f, 0f));
        SleepsWithin(c, 6f);
        var hips = c.rb[0]!;
        var lay = hips.Transform.Position;
        Rigidbody? thrown = null;
        switch (wake)
        {
            case "hit":
                // A bullet's dead-body push on the hips.
                c.take_damage([400f, lay, new Vector3(1f, 0.2f, 0f), null, hips.Transform]);
                break;
            case "explosion":
                foreach (var b in c.rb)
                {
                    b!.AddExplosionForce(60f, lay + new Vector3(-1f, -0.3f, 0f), 6f, 0.5f, ForceMode.Impulse);
                }
                break;
            case "thrown body":
                var box = new SceneObject("Crate");
                box.Transform.Position = lay + new Vector3(-2.5f, 0.3f, 0f);
                box.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
                thrown = box.AddComponent<Rigidbody>();
                thrown.Mass = 40f;
                thrown.Velocity = new Vector3(9f, 0f, 0f);
                break;
        }
        float travelled = 0f;
        for (int frame = 0; frame < 60 && travelled < 0.1f; frame++)
        {
            rig.Frames(1);
            travelled = Vector3.Distance(hips.Transform.Position, lay);
        }
        Assert.True(travelled >= 0.1f, $"the corpse moved only {travelled:F3} m after the {wake}");
        SleepsWithin(c, 8f);
        // Asleep again where it came to rest, not back where it lay.
        Assert.True(Vector3.Distance(hips.Transform.Position, lay) >= 0.05f);
        GC.KeepAlive(thrown);
    }

    [Fact]
    public void ASleepingCorpseWokenWithoutBeingMovedComesBackToTheStepAndSleepsAgainAtTheNextLook()
    {
        var c = Corpse(new Vector3(0f, 1f, 0f));
        SleepsWithin(c, 6f);
        // Once it has slept through a look, something wakes it and moves nothing, as a body landing on its pile
        // would (a look's wait and a half on: the look it slept at, then the next, found it asleep).
        rig.Frames(45);
        var poses = c.rb.Select(b => b!.Transform.Position).ToArray();
        c.rb[3]!.WakeUp();
        // The wake takes hold at the next simulation step, which runs every other frame: frames until one has run.
        int frames = 0;
        for (long steps = Time.FixedStepCount; Time.FixedStepCount == steps && frames < 4; frames++)
        {
            rig.Frames(1);
        }
        Assert.False(Asleep(c));
        Assert.All(c.rb, b => Assert.False(b!.IsSleeping()));
        // It went nowhere, so the first look after the wake puts it back to sleep.
        float took = SleepsWithin(c, 3f) + frames / 60f;
        Assert.True(took <= RagdollController.RestCheckInterval + 0.05f, $"it slept again only after {took:F2} s");
        for (int i = 0; i < poses.Length; i++)
        {
            Assert.True(Vector3.Distance(poses[i], c.rb[i]!.Transform.Position) <= RagdollController.RestTravel);
        }
    }
}
