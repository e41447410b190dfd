/*
 * Builds a real corpse and a freshly spawned zombie, then drives a ZombieReanimationRise by hand
 * to check how it completes, how it is undone and when it is refused. Make prepares the scene,
 * Rise calls Create on it, and the tests call Tick with 0.1 s steps. The rise advances only
 * through those ticks, while rig.Frames runs engine frames, which deferred destruction and the
 * AI's start wait for. ZombieStats counters are static, so tests compare them with a value read
 * beforehand. Changes to the scene must come before Rise, since Create stages the corpse and
 * zombie at once.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Decals;
using Sorvik.Tests.Combat;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Zombies;

/// <summary>
/// The staged rise on real units: a rifleman killed into a plain ragdoll corpse, and a zombie unit spawned from
/// the unit template at the corpse in the same frame, as the spawner makes it (its AI not yet started).
/// </summary>
public sealed class ZombieReanimationRiseTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The victim's collection and skin are stored here because they are read from the living unit
    /// and later compared with what the zombie wears.
    /// </summary>
    private sealed record Scene(RagdollController Corpse, Transform VictimVisual, SceneObject Zombie, AI ZombieAi, SkinSelector Selector,
        int VictimCollection, int VictimSkin);

    /// <summary>
    /// Kills a rifleman and spawns the zombie half a metre away on x and z. With active set, the
    /// corpse must come out with a puppet, otherwise without one; the assertion stops the test if
    /// the setting did not take.
    /// </summary>
    private Scene Make(bool active = false)
    {
        Sorvik.Core.GameSettings.SetValue("active_ragdoll", active ? 1f : 0f);
        var victim = rig.Rifleman(new Vector3(0f, 0f, 0f));
        victim.currentLOD = 0;
        victim.onScreen = true;
        var visual = victim.dismembermentVisualMesh!;
        int collection = victim.css.collectionNum, skin = victim.css.skinID;
        victim.die(victim.BuildFallbackDeathPayload());
        // Lets the corpse fall before the zombie exists. No frame runs between the spawn and the
        // caller's Rise, so the zombie's AI has not started when it is staged.
        rig.Frames(20);
        var corpse = visual.Root.GetComponent<RagdollController>()!;
        Assert.Equal(active, corpse.puppet != null);
        var zombie = PlacedUnits.Spawn("m1_garand", new Vector3(0.5f, 0f, 0.5f), Quaternion.Identity, team: 2, behaviour: 0);
        return new Scene(corpse, visual, zombie, zombie.GetComponent<AI>()!, zombie.GetComponent<SkinSelector>()!, collection, skin);
    }

    /// <summary>
    /// Returns null when Create refuses the pair. Each call makes a new rise on the same scene, so
    /// a test may try again after a refusal.
    /// </summary>
    private static ZombieReanimationRise? Rise(Scene s) => ZombieReanimationRise.Create(s.Zombie.Transform, s.ZombieAi, s.Selector,
        s.VictimVisual, s.Corpse, s.VictimCollection, s.VictimSkin, 1, null, null, null, new ReanimatedZombieCombatProfile(1f, 1f, 0.2f),
        AiEnums.WalkBehaviour.Moving, 0);

    /// <summary>
    /// Gathers the four switches into one tuple so that a single comparison covers them, in the
    /// order AI, movement, grid entry, target.
    /// </summary>
    private static (bool Thinks, bool Moves, bool Perceived, bool Targeted) WalksAndIsSeen(AI unit) =>
        (unit.Enabled, unit.Movement!.enabled, unit.selfGridEntity!.Enabled, unit.selfTarget!.Enabled);

    /// <summary>
    /// Bone arrays may hold null slots, which are skipped. The name must match exactly, and First
    /// throws when no bone has it.
    /// </summary>
    private static Transform Bone(BoneFollow follower, string name) => follower.bones.First(b => b != null && b.Name == name)!;

    /// <summary>
    /// Six ticks of 0.1 s make up the whole rise: five answer Running and the sixth Completed. It
    /// runs for a plain ragdoll and for a puppet-driven corpse.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AtATenthOfASecondTheCorpseRisesOnTheSixthTickIntoTheZombieWhoWearsTheVictimsVisual(bool activeCorpse)
    {
        var s = Make(activeCorpse);
        // Kept now because completion replaces currentRoot with the victim's visual, and the end
        // of the test must show that this old look was destroyed.
        var generated = s.Selector.currentRoot!;
        var generatedPiece = generated.GetComponent<BoneFollow>()!.bones.First(b => b != null)!;
        var corpseHead = Bone(s.Corpse.ro!.selfBones!, "Head");
        var zombieHead = Bone(s.Selector.myBones!, "Head");
        // A copied value, not a live reference: the first tick moves the bone, and the expected
        // point is measured from where it lay.
        var headFrom = corpseHead.Position;
        long risenBefore = ZombieStats.ZombiesRisen;

        var rise = Rise(s)!;
        Assert.NotNull(rise);
        // Staged: the zombie is hidden, its AI, movement and perception off; the corpse's bodies are held
        // kinematic with collisions on.
        Assert.Equal((false, false, false, false), WalksAndIsSeen(s.ZombieAi));
        Assert.All(s.Zombie.GetComponentsInChildren<Renderer>(includeInactive: true), r => Assert.False(r.Enabled));
        Assert.All(s.Corpse.rb, b => Assert.True(b!.IsKinematic && b.DetectCollisions));

        var statuses = new List<ZombieReanimationRiseStatus> { rise.Tick(0.1f) };
        // The smooth step of 1/6: 0.074 of the way after the first tick.
        var expected = headFrom + 0.074074f * (zombieHead.Position - headFrom);
        // With t = 1/6, 3t² − 2t³ = 0.083333 − 0.009259 = 0.074074. A linear blend would have gone
        // 0.1667 of the way.
        Assert.True(Vector3.Distance(expected, corpseHead.Position) < 1e-3f, $"head at {corpseHead.Position}, expected {expected}");
        for (int i = 0; i < 5; i++)
        {
            statuses.Add(rise.Tick(0.1f));
        }
        Assert.Equal([.. Enumerable.Repeat(ZombieReanimationRiseStatus.Running, 5), ZombieReanimationRiseStatus.Completed], statuses);
        Assert.Equal(risenBefore + 1, ZombieStats.ZombiesRisen);
        // A spent rise answers Failed, not Completed again, so a caller has to act on the first
        // Completed it gets.
        Assert.Equal(ZombieReanimationRiseStatus.Failed, rise.Tick(0.1f));

        // The victim's visual hangs where the generated look did, each piece on the zombie's bone of its index.
        Assert.Same(s.Selector.myInvis!.Parent, s.VictimVisual.Parent);
        var worn = s.VictimVisual.GetComponent<BoneFollow>()!;
        Assert.Same(s.Selector.myBones, worn.target);
        // Pairing is by array index, so the worn visual and the zombie's skeleton must keep the
        // same bone order. Null slots have no piece and are skipped.
        for (int i = 0; i < worn.bones.Length; i++)
        {
            if (worn.bones[i] != null)
            {
                Assert.Same(s.Selector.myBones!.bones[i], worn.bones[i]!.Parent);
            }
        }
        Assert.Same(s.VictimVisual, s.Selector.currentRoot);
        // The pieces now hang under the zombie's bones, so they are collected through the
        // follower's bone list instead of from the visual's root.
        var pieces = worn.bones.Where(b => b != null).SelectMany(b => b!.SceneObject.GetComponentsInChildren<Renderer>()).ToList();
        Assert.Contains(s.Selector.currentMesh, pieces);
        Assert.Equal((s.VictimCollection, s.VictimSkin), (s.Selector.collectionNum, s.Selector.skinID));
        Assert.True(s.ZombieAi.Enabled);
        Assert.All(pieces, r => Assert.True(r.Enabled));
        // Nothing of the corpse is seen or hit any more.
        Assert.All(s.Corpse.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true), r => Assert.False(r.Enabled));
        Assert.All(s.Corpse.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.Enabled));

        // Movement and perception are checked only after these frames, unlike the AI's own flag,
        // which is already on when the last tick returns.
        rig.Frames(2);
        // The generated look and its pieces on the zombie's bones are gone; the zombie's AI has started.
        Assert.True(generated == null && generatedPiece == null);
        // Comparing with null tells whether an engine object was destroyed: the locals above were
        // not null when taken and compare equal to null once their objects are gone.
        Assert.True(s.Zombie != null && s.Zombie.ActiveSelf);
        Assert.Equal((true, true, true, true), WalksAndIsSeen(s.ZombieAi));
        Assert.Empty(rig.Messages);
    }

    public static TheoryData<string, bool> Undoings => new()
    {
        { "cancel", false }, { "cancel", true }, { "zombie destroyed", false }, { "victim visual destroyed", false },
    };

    /// <summary>
    /// Whichever way the rise ends early, the corpse must get back exactly the flags it had, the
    /// zombie must go, and one failure must be counted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Undoings))]
    public void AnUndoneRiseGivesTheCorpseBackItsBodiesFlagsAndLeavesNoZombie(string how, bool activeCorpse)
    {
        var s = Make(activeCorpse);
        // A plain ragdoll has no puppet, so the list is empty and the later checks over it pass
        // with nothing to compare.
        var puppetParts = s.Corpse.puppet is { } puppet
            ? new Component[] { puppet, s.Corpse.GetComponent<Sorvik.Combat.Bodies.Gore.PuppetAnimatorController>()!, puppet.targetRoot!.GetComponent<Sorvik.Engine.Animation.Animator>()! }
            : [];
        var puppetStates = puppetParts.Select(c => c.Enabled).ToArray();
        // Only the puppet and its controller must start enabled, so that switching them off is a
        // visible change. The target's animator may be in either state and is just recorded.
        Assert.DoesNotContain(false, puppetStates.Take(2));
        // Flags the rise changes, set apart from the rest so that their return is seen.
        var bodies = s.Corpse.rb.Select(b => b!).ToArray();
        // Staging makes the bodies kinematic with collisions on. One body already kinematic and
        // one with collisions off would expose an undo that resets them all alike instead of
        // restoring each.
        bodies[1].IsKinematic = true;
        bodies[2].DetectCollisions = false;
        var kinematic = bodies.Select(b => b.IsKinematic).ToArray();
        var collides = bodies.Select(b => b.DetectCollisions).ToArray();
        var corpseRenderers = s.Corpse.SceneObject.GetComponentsInChildren<Renderer>().Where(r => r.Enabled).ToList();
        long failedBefore = ZombieStats.ZombieRiseFailures;

        var rise = Rise(s)!;
        Assert.Equal(ZombieReanimationRiseStatus.Running, rise.Tick(0.1f));
        Assert.Equal(ZombieReanimationRiseStatus.Running, rise.Tick(0.1f));
        Assert.All(puppetParts, c => Assert.False(c.Enabled));
        // Cancelling twice must count as one failure. The destroyed objects are noticed by the
        // next tick, which undoes the rise itself and answers Failed.
        switch (how)
        {
            case "cancel":
                rise.Cancel();
                rise.Cancel();
                break;
            case "zombie destroyed":
                EngineObject.DestroyImmediate(s.Zombie);
                Assert.Equal(ZombieReanimationRiseStatus.Failed, rise.Tick(0.1f));
                break;
            default:
                EngineObject.DestroyImmediate(s.VictimVisual.SceneObject);
                Assert.Equal(ZombieReanimationRiseStatus.Failed, rise.Tick(0.1f));
                break;
        }

        Assert.Equal(kinematic, bodies.Select(b => b.IsKinematic));
        Assert.Equal(collides, bodies.Select(b => b.DetectCollisions));
        Assert.Equal(puppetStates, puppetParts.Select(c => c.Enabled));
        // A body handed back to physics while asleep could hang in the air where the rise left it,
        // so the dynamic ones must be awake.
        Assert.All(bodies.Where(b => !b.IsKinematic), b => Assert.False(b.IsSleeping()));
        if (how != "victim visual destroyed")
        {
            // The corpse is still seen: nothing of it was switched off.
            Assert.All(corpseRenderers, r => Assert.True(r.Enabled));
        }
        Assert.Equal(failedBefore + 1, ZombieStats.ZombieRiseFailures);
        Assert.Equal(ZombieReanimationRiseStatus.Failed, rise.Tick(0.1f));
        // The zombie's removal is checked after a frame, and the failure count once more, to show
        // that neither the extra tick nor the frame adds to it.
        rig.Frames(1);
        Assert.True(s.Zombie == null);
        Assert.Equal(failedBefore + 1, ZombieStats.ZombieRiseFailures);
    }

    [Fact]
    public void WoundsMoveOntoTheZombieBoneOfTheirPartOrOfTheNearestCorpseBone()
    {
        var s = Make();
        var zombieBones = s.Selector.myBones!;
        var corpseHead = Bone(s.Corpse.ro!.selfBones!, "Head");
        // The position is set before parenting with worldPositionStays, so the wound keeps its
        // world point whatever the parent's own transform is.
        DecalRenderer Wound(Transform parent, Vector3 at, string set)
        {
            var o = new SceneObject("Wound");
            o.Transform.Position = at;
            o.Transform.SetParent(parent, worldPositionStays: true);
            var decal = o.AddComponent<DecalRenderer>();
            decal.RegisterCollectionName(set);
            return decal;
        }
        // On a body part; on the corpse root itself, neither a body nor under a corpse bone, where the zombie's
        // left ankle will stand; and an unused pool decal, which stays.
        var onHead = Wound(corpseHead, corpseHead.Position, "Blood");
        var loose = Wound(s.Corpse.Transform, Bone(zombieBones, "Ankle_L").Position, "Blood");
        // Placed at the same spot and under the same parent as the loose wound, so only its empty
        // collection name can account for its staying behind.
        var unused = Wound(s.Corpse.Transform, Bone(zombieBones, "Ankle_L").Position, "");

        var rise = Rise(s)!;
        for (int i = 0; i < 6; i++)
        {
            rise.Tick(0.1f);
        }

        Assert.Same(Bone(zombieBones, "Head"), onHead.Transform.Parent);
        Assert.Same(Bone(zombieBones, "Ankle_L"), loose.Transform.Parent);
        Assert.Same(s.Corpse.Transform, unused.Transform.Parent);
    }

    public static TheoryData<string> Unpairable => new() { "a zombie bone renamed", "a zombie bone short", "a zombie bone missing", "a corpse bone renamed" };

    /// <summary>
    /// Create must find the fault before it changes anything, because a caller given null has no
    /// rise object to cancel.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unpairable))]
    public void SkeletonsThatCannotBePairedGiveNoRiseAndTouchNothing(string fault)
    {
        var s = Make();
        var zombie = s.Selector.myBones!;
        var elbow = Bone(zombie, "Elbow_L");
        var corpseElbow = Bone(s.Corpse.ro!.selfBones!, "Elbow_L");
        var bones = zombie.bones;
        // Each arm applies its fault at once and returns the action that mends it. The short case
        // drops the last bone; the missing case puts null at index 7 and keeps the length. The
        // renamed corpse bone takes the default arm.
        Action undo = fault switch
        {
            "a zombie bone renamed" => Rename(elbow),
            "a zombie bone short" => Swap(zombie, bones[..^1], bones),
            "a zombie bone missing" => Swap(zombie, [.. bones.Take(7), null, .. bones.Skip(8)], bones),
            _ => Rename(corpseElbow),
        };
        var kinematic = s.Corpse.rb.Select(b => b!.IsKinematic).ToArray();

        Assert.Null(Rise(s));

        Assert.Equal(kinematic, s.Corpse.rb.Select(b => b!.IsKinematic));
        Assert.True(s.ZombieAi.Enabled);
        Assert.Contains(s.Zombie.GetComponentsInChildren<Renderer>(), r => r.Enabled);
        // The same scene with the fault mended rises.
        undo();
        Assert.NotNull(Rise(s));

        static Action Rename(Transform bone)
        {
            string name = bone.Name;
            bone.SceneObject.Name = name + "_other";
            return () => bone.SceneObject.Name = name;
        }

        // Replaces the whole array instead of editing it, so the original stays intact and can
        // simply be put back.
        static Action Swap(BoneFollow follower, Transform?[] faulty, Transform?[] good)
        {
            follower.bones = faulty;
            return () => follower.bones = good;
        }
    }
}
