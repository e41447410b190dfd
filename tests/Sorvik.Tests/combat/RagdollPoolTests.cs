/*
 * Takes ragdolls through the pool's full cycle in a running scene: units are spawned, Prewarm or
 * BeginFill makes ragdolls for them, die hands one to each death, and frames run until the corpse
 * is stripped and its ragdoll is parked again. Units must exist before a fill, since the pool
 * makes one ragdoll per unit. The tests find ragdolls by scanning the scene's root objects, and
 * Layout with AssertSameLayout compares a returned one to a new one. The pool, the corpse counts
 * and the settings are static state shared with the code under test.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Combat;

/// <summary>Ragdolls made ready at Play: waiting, serving a death, coming back when the corpse settles, serving again.</summary>
public sealed class RagdollPoolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a rig.
    /// </summary>
    private readonly DeathRig rig;

    public RagdollPoolTests()
    {
        rig = new DeathRig();
        // The pool holds plain ragdolls; a death on screen near the camera would take the active one instead.
        Sorvik.Core.GameSettings.SetValue("active_ragdoll", 0f);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Lists the nodes below a root depth first, each parent before its children. A root holding A,
    /// which holds B, gives "A" and then "A/B". Siblings of the same name share a path and are told
    /// apart only by their order in the list.
    /// </summary>
    private static List<(string Path, Vector3 Position, Quaternion Rotation, Vector3 Scale)> Layout(Transform root)
    {
        var all = new List<(string, Vector3, Quaternion, Vector3)>();
        void Walk(Transform t, string path)
        {
            // Local values are stored, so the same tree compares equal wherever its root stands.
            all.Add((path, t.LocalPosition, t.LocalRotation, t.LocalScale));
            for (int i = 0; i < t.ChildCount; i++)
            {
                Walk(t.GetChild(i), path + "/" + t.GetChild(i).Name);
            }
        }
        // The walk starts at the children because the root's own pose must not count: a parked
        // ragdoll stands far from where the reference was built.
        for (int i = 0; i < root.ChildCount; i++)
        {
            Walk(root.GetChild(i), root.GetChild(i).Name);
        }
        return all;
    }

    private static void AssertSameLayout(List<(string Path, Vector3 Position, Quaternion Rotation, Vector3 Scale)> expected, Transform root)
    {
        var actual = Layout(root);
        // The paths are compared as a sequence first. This proves both lists equally long, so the
        // loop below can index them together, and it also catches a reordered or reparented node.
        Assert.Equal(expected.Select(e => e.Path), actual.Select(a => a.Path));
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.True(Vector3.Distance(expected[i].Position, actual[i].Position) < 1e-4f, expected[i].Path);
            // A quaternion and its negative are the same rotation, hence the absolute value. A dot
            // product of 0.99999 allows a difference of about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(expected[i].Rotation, actual[i].Rotation)) > 0.99999f, expected[i].Path);
            Assert.True(Vector3.Distance(expected[i].Scale, actual[i].Scale) < 1e-4f, expected[i].Path);
        }
    }

    /// <summary>
    /// Finds only parked ragdolls that are root objects; one without a pool entry has a null pooled
    /// and is skipped. The result is a snapshot, so callers can destroy the objects while looping
    /// over it.
    /// </summary>
    private static List<RagdollController> Waiting() =>
        SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>())
            .Where(c => c != null && c!.pooled is { IsParked: true }).Select(c => c!).ToList();

    /// <summary>
    /// Runs at most 2400 frames, 40 seconds at 60 frames a second. The argument is the total
    /// stripped so far, not the number still to come.
    /// </summary>
    private void RunUntilStripped(int stripped)
    {
        for (int frame = 0; frame < 60 * 40 && Corpses.Stripped < stripped; frame++)
        {
            rig.Frames(1);
        }
        // Fails on a timeout, and also when more corpses than expected were stripped.
        Assert.Equal(stripped, Corpses.Stripped);
    }

    [Fact]
    public void OneRagdollServesTwoDeathsInTurnAndTheFirstCorpsesRemainsStayWhereTheySettled()
    {
        // A ragdoll built outside the pool gives the reference layout. It is destroyed before any
        // frame runs, so it adds nothing to the body count taken below.
        var fresh = DeathRig.Ragdoll(new Vector3(50f, 0f, 50f));
        var made = Layout(fresh.Transform);
        EngineObject.DestroyImmediate(fresh.SceneObject);
        var first = rig.Rifleman(new Vector3(0f, 0f, 0f));
        var second = rig.Rifleman(new Vector3(6f, 0f, 0f));
        rig.Frames(10);
        // Taken once the units have run for ten frames and before the pool exists, so any later
        // rise would come from the waiting ragdolls.
        int hotBefore = Physics.LastStepTimings.HotBodies;
        RagdollPool.Prewarm();
        // The second call must add nothing: two units, two ragdolls.
        RagdollPool.Prewarm();
        Assert.Equal(2, RagdollPool.Ready);

        // Waiting ragdolls sleep where they were parked, do not fall, and leave the per-step work.
        rig.Frames(120);
        Assert.Equal(hotBefore, Physics.LastStepTimings.HotBodies);
        var waiting = Waiting();
        Assert.Equal(2, waiting.Count);
        Assert.All(waiting.SelectMany(c => c.rb), b => Assert.True(b!.IsSleeping() && b.Position.Y < -9000f, $"{b.Name} at {b.Position}"));

        // Kept before the death, because this transform is the handle on the remains after they
        // leave the unit and later the ragdoll.
        var firstVisual = first.dismembermentVisualMesh!;
        first.die(first.BuildFallbackDeathPayload());
        Assert.Equal(1, RagdollPool.Ready);
        // Only the ragdoll that was taken is marked dead, so the flag picks it out from the one
        // still waiting.
        var corpse = Assert.Single(SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()), c => c != null && c!.isDead)!;
        Assert.True(firstVisual.IsChildOf(corpse.Transform));
        // Parked bodies sleep; serving a death must make them dynamic and subject to gravity
        // again, or the corpse would hang in place.
        Assert.All(corpse.rb, b => Assert.True(!b!.IsKinematic && b.UseGravity));

        RunUntilStripped(1);
        // The remains: the unit's visible body alone, at rest on the ground where it died, with nothing physical left.
        Assert.Null(firstVisual.Parent);
        Assert.False(firstVisual.IsChildOf(corpse.Transform));
        // Inactive objects are searched too, so a component that was only switched off would still
        // fail the check.
        Assert.Empty(firstVisual.SceneObject.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        Assert.Empty(firstVisual.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(firstVisual.SceneObject.GetComponentsInChildren<BoneFollow>(includeInactive: true));
        var pieces = firstVisual.SceneObject.GetComponentsInChildren<Transform>();
        var hips = pieces.Single(t => t.Name == "Hips");
        Assert.True(hips.Position.Y < 0.45f && MathF.Abs(hips.Position.X) < 1.5f, $"hips at {hips.Position}");
        // Copied into a list now, so that the positions can be compared after the second death.
        var rested = pieces.Select(t => t.Position).ToList();
        Assert.Equal(1, Corpses.Present());

        // The ragdoll came back laid out as made, its corpse state cleared.
        Assert.Equal(2, RagdollPool.Ready);
        // The controller is still alive: stripping a pooled corpse parks the ragdoll instead of
        // destroying it.
        Assert.True(corpse != null && !corpse.isDead && !corpse.isChecking && corpse.pooled!.IsParked);
        AssertSameLayout(made, corpse.Transform);

        rig.Frames(60);
        Assert.All(corpse.rb, b => Assert.True(b!.IsSleeping() && b.Position.Y < -9000f, $"{b.Name} at {b.Position} moving {b.Velocity}"));

        // The second death takes a waiting ragdoll; its corpse falls near the second unit like the first did.
        var secondVisual = second.dismembermentVisualMesh!;
        second.die(second.BuildFallbackDeathPayload());
        Assert.Equal(1, RagdollPool.Ready);
        // The visual hangs under the ragdoll that took it, so its root leads to the controller.
        // Either of the two waiting ragdolls may have been chosen.
        var again = secondVisual.Root.GetComponent<RagdollController>()!;
        Assert.True(again.isDead && again.isChecking);
        // 150 frames, or 2.5 seconds, give the corpse time to reach the ground.
        rig.Frames(150);
        Assert.True(again.rb[0]!.Position.Y < 0.45f && MathF.Abs(again.rb[0]!.Position.X - 6f) < 1.5f, $"hips at {again.rb[0]!.Position}");
        // Compared without tolerance: had the returned ragdoll still moved the first remains, even
        // slightly, this would fail.
        Assert.Equal(rested, pieces.Select(t => t.Position).ToList());
        Assert.Equal(2, Corpses.Present());
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void AnOnScreenDeathTakesAWaitingActiveRagdollWhichComesBackFromItsCorpseAsMade()
    {
        // The setting is static, so its value is remembered here and put back in the finally block
        // even when an assertion throws.
        float setting = Sorvik.Core.GameSettings.TryGetValue("active_ragdoll", out float was) ? was : 0f;
        Sorvik.Core.GameSettings.SetValue("active_ragdoll", 1f);
        try
        {
            var unit = rig.Rifleman(Vector3.Zero);
            // With the setting on, being near and on screen is what makes this unit's death use an
            // active ragdoll. Both are set before the pool is filled.
            unit.currentLOD = 0;
            unit.onScreen = true;
            rig.Frames(10);
            RagdollPool.Prewarm();
            Assert.Equal(1, RagdollPool.ActiveReady);
            // A puppet is what tells an active ragdoll from the plain ones that may be waiting
            // beside it.
            var waiting = Assert.Single(SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()),
                c => c != null && c!.puppet != null)!;
            var puppet = waiting.puppet!;
            // A waiting puppet drives nothing and is not among the live ones.
            Assert.False(puppet.Enabled);
            // The registry is read by index, so membership is tested by walking it and comparing
            // references.
            Assert.DoesNotContain(Enumerable.Range(0, ActiveRagdollPuppets.Count), i => ReferenceEquals(ActiveRagdollPuppets.Get(i), puppet));

            var visual = unit.dismembermentVisualMesh!;
            unit.die(unit.BuildFallbackDeathPayload());
            Assert.Equal(0, RagdollPool.ActiveReady);
            Assert.True(waiting.isDead && visual.IsChildOf(waiting.Transform));
            Assert.True(puppet.Enabled && puppet.IsKilling);
            Assert.Contains(Enumerable.Range(0, ActiveRagdollPuppets.Count), i => ReferenceEquals(ActiveRagdollPuppets.Get(i), puppet));
            var reactions = waiting.GetComponent<Sorvik.Combat.Bodies.Gore.PuppetAnimatorController>()!;
            var animator = puppet.targetRoot!.GetComponent<Animator>()!;
            // Remembered to show later that the ragdoll returns with this same controller instance
            // and not a new one.
            var controller = animator.Controller;
            Assert.True(reactions.randomizedLegs);
            // Three deaths in four play a dying animation: this one plays it either way, so its return is seen.
            animator.Enabled = true;

            // The active ragdoll goes back by the same route as a plain one, when its corpse is
            // stripped.
            RunUntilStripped(1);
            // Back in the pool as made: the puppet alive with its muscles whole and at full strength, the solver
            // off at weight 0, the reactions cleared and the dying animation ready to start over.
            Assert.Equal(1, RagdollPool.ActiveReady);
            Assert.False(visual.IsChildOf(waiting.Transform));
            Assert.True(!waiting.isDead && waiting.pooled!.IsParked);
            Assert.True(puppet.IsAlive && !puppet.Enabled && !puppet.angularLimitsManual);
            Assert.All(puppet.muscles, m => Assert.True(!m.severed && m.muscleWeight == 1f && m.pinWeight == 1f, m.name));
            Assert.DoesNotContain(Enumerable.Range(0, ActiveRagdollPuppets.Count), i => ReferenceEquals(ActiveRagdollPuppets.Get(i), puppet));
            Assert.False(reactions.startedDying || reactions.randomizedLegs || reactions.usingRH || reactions.usingLH || reactions.changedLimits);
            Assert.False(reactions.ik!.Enabled);
            Assert.All(new[] { reactions.ik.leftHand, reactions.ik.rightHand, reactions.ik.leftFoot, reactions.ik.rightFoot },
                l => Assert.True(l.positionWeight == 0f && l.rotationWeight == 0f));
            // The instance is kept, so its reset has to happen in place.
            Assert.Same(controller, animator.Controller);
            Assert.False(animator.Enabled || animator.KeepAnimatorStateOnDisable);
        }
        finally
        {
            Sorvik.Core.GameSettings.SetValue("active_ragdoll", setting);
        }
    }

    [Fact]
    public void ARagdollTakenBackFromABurntCorpseServesTheNextDeathUnburntAndBurnsItWhenAsked()
    {
        Sorvik.Graphics.CorpseOverlayMaterial.Register();
        var first = rig.Rifleman(new Vector3(0f, 0f, 0f));
        var second = rig.Rifleman(new Vector3(6f, 0f, 0f));
        rig.Frames(10);
        RagdollPool.Prewarm();
        var firstVisual = first.dismembermentVisualMesh!;
        first.die(first.BuildFallbackDeathPayload());
        var corpse = Assert.Single(SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()), c => c != null && c!.isDead)!;
        // The burn is applied through the ragdoll's Dismember but lands on the unit's renderers,
        // which leave with the remains.
        corpse.GetComponent<Dismember>()!.ApplySurfaceOverlayToFamily(DeathOverlayKind.Crisp);
        RunUntilStripped(1);
        // The remains keep their burn.
        Assert.All(firstVisual.SceneObject.GetComponentsInChildren<Sorvik.Engine.Rendering.MeshRenderer>(), r => Assert.NotNull(r.overlayMaterial));

        var secondVisual = second.dismembermentVisualMesh!;
        second.die(second.BuildFallbackDeathPayload());
        var again = secondVisual.Root.GetComponent<RagdollController>()!;
        // Two units made two ragdolls, so an unused one is also waiting. The one just returned has
        // to be handed out first, otherwise the test would run on a ragdoll that never burnt.
        Assert.Same(corpse, again);
        rig.Frames(5);
        var body = again.SceneObject.GetComponentsInChildren<Sorvik.Engine.Rendering.MeshRenderer>();
        // Assert.All passes on an empty list, so this keeps the checks below from passing without
        // a renderer.
        Assert.NotEmpty(body);
        Assert.All(body, r => Assert.Null(r.overlayMaterial));
        again.GetComponent<Dismember>()!.ApplySurfaceOverlayToFamily(DeathOverlayKind.Crisp);
        Assert.All(body, r => Assert.NotNull(r.overlayMaterial));
        // No frame has run since the burn was applied, so the amount must be at its start and not
        // at a value left from the first corpse.
        Assert.Equal(0f, body[0].overlayProperties.GetFloat("_CrispAmount"));
    }

    [Fact]
    public void ABattleOfThreeHundredHasARagdollWaitingForEachOfItsDeaths()
    {
        // More units than a pool sized for a few seconds of deaths holds: every death, the last as the first, takes
        // a ragdoll that was waiting before it and builds none.
        const int count = 300;
        var units = new List<Sorvik.Ai.AI>(count);
        for (int i = 0; i < count; i++)
        {
            // Rows of 20 units, 3 m apart both ways: unit 0 stands at (-30, -20) and unit 299 at
            // (27, 22). The teams alternate between 1 and 2.
            var o = Sorvik.Tests.TestSupport.PlacedUnits.Spawn("m1_garand", new Vector3(3f * (i % 20) - 30f, 0f, 3f * (i / 20) - 20f), Quaternion.Identity, team: 1 + i % 2, behaviour: 0);
            units.Add(o.GetComponent<Sorvik.Ai.AI>()!);
        }
        rig.Frames(2);
        RagdollPool.Prewarm();
        Assert.Equal(count, RagdollPool.Ready);
        // Recorded before the first death, so that a ragdoll built during a death can be
        // recognised by its absence from the set.
        var waiting = Waiting().ToHashSet();
        Assert.Equal(count, waiting.Count);

        // Collected while the units live; afterwards each visual's root leads to the ragdoll that
        // took it.
        var visuals = units.Select(u => u.dismembermentVisualMesh!).ToList();
        foreach (var unit in units)
        {
            // No frame runs between the deaths, so no ragdoll can come back and serve twice: all
            // 300 must be there at once.
            unit.die(unit.BuildFallbackDeathPayload());
        }
        Assert.Equal(0, RagdollPool.Ready);
        var corpses = visuals.Select(v => v.Root.GetComponent<RagdollController>()).ToList();
        Assert.All(corpses, c => Assert.True(c != null && c!.isDead && waiting.Contains(c), "a corpse on a ragdoll made at its death"));
        // Rules out two units sharing one ragdoll.
        Assert.Equal(count, corpses.Distinct().Count());
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void RagdollsOfAnUnloadedLevelAreForgottenAndAnEmptyPoolMakesOneThatComesBack()
    {
        var unit = rig.Rifleman(Vector3.Zero);
        RagdollPool.Prewarm();
        Assert.Equal(1, RagdollPool.Ready);
        foreach (var c in Waiting())
        {
            // Destroying the waiting ragdolls behind the pool's back does what unloading a level
            // does to them.
            EngineObject.DestroyImmediate(c.SceneObject);
        }
        // The pool must not count destroyed objects as ready, or the next death would be given one
        // of them.
        Assert.Equal(0, RagdollPool.Ready);

        // With nothing waiting, the death has to build its own ragdoll.
        unit.die(unit.BuildFallbackDeathPayload());
        var corpse = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()).Single(c => c != null && c!.isDead)!;
        rig.Frames(150);
        Assert.True(corpse.rb[0]!.Position.Y < 0.45f);
        RunUntilStripped(1);
        // The ragdoll built at the death joins the pool after use, just like one made in advance.
        Assert.Equal(1, RagdollPool.Ready);
        Assert.Equal(1, Corpses.Present());
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void AFillBegunAtPlayMakesAFewRagdollsAFrameUpToOnePerUnitAndStopsWhenAsked()
    {
        for (int i = 0; i < 5; i++)
        {
            rig.Rifleman(new Vector3(4f * i, 0f, 0f));
        }
        rig.Frames(2);
        RagdollPool.BeginFill();
        // BeginFill only starts the work; the ragdolls are made as frames run.
        Assert.Equal(0, RagdollPool.Ready);
        rig.Frames(1);
        Assert.Equal(RagdollPool.FillPerFrame, RagdollPool.Ready);
        rig.Frames(10);
        // Ten more frames leave ample time, so the count stops at five because there are five
        // units.
        Assert.Equal(5, RagdollPool.Ready);
        Assert.Equal(5, Waiting().Count);

        // A second fill begun while the pool is full makes nothing; one stopped early keeps what it made.
        RagdollPool.BeginFill();
        rig.Frames(3);
        Assert.Equal(5, RagdollPool.Ready);
        foreach (var c in Waiting())
        {
            EngineObject.DestroyImmediate(c.SceneObject);
        }
        // The pool is empty again and the five units still live, so this fill would reach five if
        // it were left to run.
        RagdollPool.BeginFill();
        rig.Frames(1);
        RagdollPool.StopFilling();
        rig.Frames(5);
        // The five frames after the stop added nothing; only the first frame's share is there.
        Assert.Equal(RagdollPool.FillPerFrame, RagdollPool.Ready);
    }
}
