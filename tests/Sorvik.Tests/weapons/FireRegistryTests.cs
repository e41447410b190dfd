using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Combat;
using Sorvik.Weapons;
using static Sorvik.Tests.Weapons.FirePatchRig;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Weapons;

/// <summary>The fire registry on real riflemen and ragdolls: one voice per burning unit, fire moving onto the corpse, shared lights.</summary>
public sealed class FireRegistryTests : IDisposable
{
    private readonly DeathRig rig = new();
    private readonly RuntimePerformanceTier tier = RuntimePerformanceProfile.Tier;

    public void Dispose()
    {
        RuntimePerformanceProfile.Tier = tier;
        rig.Dispose();
    }

    private static readonly string[] bodyParts =
        ["Hips", "Spine_02", "Head", "Shoulder_L", "Elbow_L", "UpperLeg_L", "LowerLeg_L", "Shoulder_R", "Elbow_R", "UpperLeg_R", "LowerLeg_R"];

    // The unit's body parts that carry a hit volume.
    private static List<Collider> Parts(AI ai) =>
        ai.SceneObject.GetComponentsInChildren<Collider>().Where(c => bodyParts.Contains(c.Name)).ToList();

    private static FlameEffectScript BurnPart(Collider part, float duration = 30f, float particleLifetime = 0f, bool burnDamage = false, bool victimDead = false) =>
        Burn(part.Transform, part.Bounds.Center + new Vector3(0f, 0f, -0.4f), duration, particleLifetime, burnDamage: burnDamage, victimDead: victimDead);

    // Runs frames and returns the most voices heard at once on the root, and whether any was heard.
    private int MostVoicesAtOnce(Transform root, int frames)
    {
        int most = 0;
        for (int i = 0; i < frames; i++)
        {
            rig.Frames(1);
            most = Math.Max(most, DeathRig.VoicesAt(root).Count);
        }
        return most;
    }

    [Fact]
    public void PartsOfAUnitOrACorpseBurnAsOneGroupWhilePartsOfAPropBurnApart()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var corpse = DeathRig.Ragdoll(new Vector3(4f, 0f, 0f));
        var prop = new SceneObject("Barricade").Transform;
        var left = Box(new Vector3(-4f, 0.5f, 0f), Vector3.One, "Left");
        var right = Box(new Vector3(-2f, 0.5f, 0f), Vector3.One, "Right");
        left.Transform.SetParent(prop, true);
        right.Transform.SetParent(prop, true);

        Assert.All(Parts(ai), p => Assert.Same(ai.Transform, FireFlameThrowerDamage.GetFireRegistryKey(p.Transform)));
        Assert.All(corpse.connections, c => Assert.Same(corpse.Transform, FireFlameThrowerDamage.GetFireRegistryKey(c.RB_Transform)));
        Assert.Same(left.Transform, FireFlameThrowerDamage.GetFireRegistryKey(left.Transform));
        Assert.Same(right.Transform, FireFlameThrowerDamage.GetFireRegistryKey(right.Transform));
        Assert.Null(FireFlameThrowerDamage.GetFireRegistryKey(null));
    }

    // The first registered patch cries; when it goes out the next registered one still burning takes over, and the
    // first, relit, never gets the voice back: the one after takes it when the second is removed.
    [Fact]
    public void TenPatchesOnOneUnitGiveOneVoiceThatPassesInRegistrationOrder()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var parts = Parts(ai);
        var patches = Enumerable.Range(0, 10).Select(i => BurnPart(parts[i % parts.Count], duration: i == 0 ? 1.5f : 30f, particleLifetime: 5f)).ToList();
        Assert.Same(patches[0], Assert.Single(patches, p => p.OwnsLivingVoice));
        Assert.Equal(1, MostVoicesAtOnce(ai.Transform, 80));

        rig.Frames(20);
        Assert.False(patches[0].IsFlameActive);
        Assert.Same(patches[1], Assert.Single(patches, p => p.OwnsLivingVoice));
        Assert.Equal(1, MostVoicesAtOnce(ai.Transform, 150));

        patches[0].RefreshLifetime();
        Assert.True(patches[0].IsFlameActive);
        Assert.Same(patches[1], Assert.Single(patches, p => p.OwnsLivingVoice));
        EngineObject.Destroy(patches[1].SceneObject);
        rig.Frames(1);
        Assert.Same(patches[2], Assert.Single(patches.Skip(2).Prepend(patches[0]), p => p.OwnsLivingVoice));
        Assert.Equal(1, MostVoicesAtOnce(ai.Transform, 150));
        Assert.Empty(rig.Messages);
    }

    // Ten patches on one burning object sound one crackle, handed to another burning patch when its own goes out,
    // so a crowd on fire leaves pooled voices for the battle's other sounds; a second object crackles on its own.
    [Fact]
    public void OnePatchPerBurningObjectCracklesAndHandsTheCrackleOnWhenItGoesOut()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var parts = Parts(ai);
        var crate = Box(new Vector3(5f, 0.5f, 0f), Vector3.One);
        var onUnit = Enumerable.Range(0, 10).Select(i => Burn(parts[i % parts.Count].Transform, parts[i % parts.Count].Bounds.Center,
            i == 0 ? 1f : 30f, 0.3f, crackle: true)).ToList();
        var onCrate = Burn(crate.Transform, new Vector3(5f, 1.2f, 0f), 30f, 0.3f, crackle: true);
        static bool Crackling(FlameEffectScript p) =>
            !p.SceneObject.IsDestroyed && p.GetComponent<ProjectileLoopSound>() is { Playing: { playing: true } };
        rig.Frames(1);
        Assert.Same(onUnit[0], Assert.Single(onUnit, Crackling));
        Assert.True(Crackling(onCrate));

        rig.Frames(90);
        Assert.True(onUnit[0].SceneObject.IsDestroyed);
        Assert.Single(onUnit, Crackling);
        Assert.True(Crackling(onCrate));
        Assert.Empty(rig.Messages);
    }

    // Registered as already dead, the unit's group never voices, not even through patches registered later.
    [Fact]
    public void APatchOnADeadVictimIsSilentAndSoAreLaterPatchesOfItsGroup()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var parts = Parts(ai);
        var first = BurnPart(parts[0], victimDead: true);
        var later = BurnPart(parts[1]);
        Assert.Equal(0, MostVoicesAtOnce(ai.Transform, 150));
        Assert.False(first.OwnsLivingVoice || later.OwnsLivingVoice);
    }

    // The real death hand-over: the voice stops as the unit dies, the group moves to the corpse root, a patch on a
    // named body part goes to the ragdoll body of that name, one on anything else to the body nearest its anchor,
    // each on the body's surface, with its burn damage off; they go on burning with the falling corpse.
    [Fact]
    public void AUnitDyingWhileBurningHandsItsPatchesToTheCorpseSilentAndHarmless()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var unitRoot = ai.Transform;
        var spine = Parts(ai).Single(c => c.Name == "Spine_02");
        var head = Parts(ai).Single(c => c.Name == "Head");
        var pouch = new SceneObject("Pouch").Transform;
        pouch.SetParent(spine.Transform, worldPositionStays: false);
        var onSpine = BurnPart(spine, burnDamage: true);
        var overHead = Burn(pouch, head.Bounds.Center + new Vector3(0f, 0.3f, 0f), burnDamage: true);
        Assert.True(onSpine.GetComponent<ContinousDamageTransform>()!.Enabled);
        for (int i = 0; i < 150 && DeathRig.VoicesAt(unitRoot).Count == 0; i++)
        {
            rig.Frames(1);
        }
        Assert.Single(DeathRig.VoicesAt(unitRoot));

        Notifier.TakeDamage(unitRoot, 1000f, spine.Bounds.Center, Vector3.UnitZ, null, spine.Transform, false, 0f, DismembermentStrength.Weakest, -Vector3.UnitZ, null);
        Assert.True(ai.died);
        Assert.Empty(DeathRig.VoicesAt(unitRoot));
        var corpse = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()).Single(c => c != null)!;
        Assert.False(FireFlameThrowerDamage.HasActiveFireForFlatAttached(unitRoot));
        Assert.True(FireFlameThrowerDamage.HasActiveFireForFlatAttached(corpse.Transform));
        Assert.Equal(2, FireFlameThrowerDamage.FindFireGroup(corpse.Transform)!.patches.Count);
        var spineBody = corpse.connections[corpse.GetConnectionByName("Spine_02")].RB_Transform!;
        var headBody = corpse.connections[corpse.GetConnectionByName("Head")].RB_Transform!;
        Assert.Same(spineBody, onSpine.AttachmentTarget);
        Assert.Same(headBody, overHead.AttachmentTarget);
        foreach (var patch in new[] { onSpine, overHead })
        {
            var burn = patch.GetComponent<ContinousDamageTransform>()!;
            Assert.False(burn.Enabled);
            Assert.Same(patch.AttachmentTarget, burn.target);
            Assert.False(patch.OwnsLivingVoice);
        }

        float startY = headBody.Position.Y;
        rig.Frames(150);
        Assert.True(headBody.Position.Y < startY - 0.5f, "the corpse did not fall");
        foreach (var patch in new[] { onSpine, overHead })
        {
            Assert.True(patch.IsFlameActive);
            var surface = patch.AttachmentTarget!.SceneObject.GetComponent<Collider>()!;
            float off = Vector3.Distance(surface.ClosestPoint(patch.Transform.Position), patch.Transform.Position);
            Assert.True(off > 0.004f && off < 0.012f, $"{patch.AttachmentTarget!.Name}: {off} m off its body");
        }
        Assert.Equal(0, MostVoicesAtOnce(corpse.Transform, 150));
    }

    // A leg cut off a burning corpse takes the flame that sat on it; the flame on the chest stays.
    [Fact]
    public void APartCutOffABurningCorpseTakesItsFlamesWithIt()
    {
        GameSettings.SetValue("dismemberment", 5f);
        var corpse = DeathRig.Ragdoll(new Vector3(0f, 0.2f, 0f));
        var d = corpse.GetComponent<Dismember>()!;
        d.reparentRootTransform();
        corpse.rb_unkin();
        corpse.isDead = true;
        d.dismemberment_odds_multiplier = 1f;
        d.dismemberments_left = 3;
        Transform Body(RagdollController c, string name) => c.connections[c.GetConnectionByName(name)].RB_Transform!;
        var leg = Body(corpse, "LowerLeg_L");
        var chest = Body(corpse, "Spine_02");
        var onLeg = Burn(leg, leg.Position, victimDead: true);
        var onChest = Burn(chest, chest.Position, victimDead: true);

        Assert.Equal(DismembermentResult.NonHead, d.innerDismember([Vector3.Zero, Vector3.UnitX, Body(corpse, "UpperLeg_L"), 1f, DismembermentStrength.Strong]));
        var piece = d.LastSeparatedPiece!;
        Assert.Same(Body(piece.rc!, "LowerLeg_L"), onLeg.AttachmentTarget);
        Assert.Same(piece.Transform, FireFlameThrowerDamage.FindFireGroup(piece.Transform)!.root);
        Assert.Equal(new[] { onLeg }, FireFlameThrowerDamage.FindFireGroup(piece.Transform)!.patches);
        Assert.Same(chest, onChest.AttachmentTarget);
        Assert.Equal(new[] { onChest }, FireFlameThrowerDamage.FindFireGroup(corpse.Transform)!.patches);
        rig.Frames(30);
        // The flame rides the falling leg, on its surface.
        var surface = onLeg.AttachmentTarget!.SceneObject.GetComponent<Collider>()!;
        Assert.True(Vector3.Distance(surface.ClosestPoint(onLeg.Transform.Position), onLeg.Transform.Position) < 0.05f);
        Assert.Empty(rig.Messages);
    }

    // A corpse that burns already takes the dying unit's patches into its own group, which goes when its last
    // patch is removed.
    [Fact]
    public void ACorpseAlreadyBurningAbsorbsTheMovedPatches()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var corpse = DeathRig.Ragdoll(new Vector3(3f, 0f, 0f));
        var moved = BurnPart(Parts(ai)[0]);
        var head = corpse.connections[corpse.GetConnectionByName("Head")].RB_Transform!;
        var own = Burn(head, head.Position + Vector3.UnitY, victimDead: true);
        var group = FireFlameThrowerDamage.FindFireGroup(corpse.Transform)!;

        FireFlameThrowerDamage.TransferActiveFire(ai.Transform, corpse.Transform, corpse, corpse.Transform);
        Assert.Null(FireFlameThrowerDamage.FindFireGroup(ai.Transform));
        Assert.Same(group, FireFlameThrowerDamage.FindFireGroup(corpse.Transform));
        Assert.Equal(new[] { own, moved }.ToHashSet(), group.patches.ToHashSet());
        Assert.True(moved.AttachmentTarget!.IsChildOf(corpse.Transform));

        EngineObject.Destroy(own.SceneObject);
        rig.Frames(1);
        Assert.True(FireFlameThrowerDamage.HasActiveFireForFlatAttached(corpse.Transform));
        EngineObject.Destroy(moved.SceneObject);
        rig.Frames(1);
        Assert.Null(FireFlameThrowerDamage.FindFireGroup(corpse.Transform));
    }

    // Where lights are shared one patch of a burning object carries it and hands it on when it goes out; elsewhere
    // every patch keeps its own light.
    [Theory]
    [InlineData(RuntimePerformanceTier.Mobile, 1)]
    [InlineData(RuntimePerformanceTier.Desktop, 3)]
    public void OnAResourceConstrainedDeviceOnePatchPerObjectCarriesTheLight(RuntimePerformanceTier deviceTier, int lit)
    {
        RuntimePerformanceProfile.Tier = deviceTier;
        var crate = Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        var patches = new[] { 0.5f, 30f, 30f }.Select(d => Burn(crate.Transform, new Vector3(0f, 1.2f, 0f), d, light: true)).ToList();
        bool[] Lit() => patches.Select(p => !p.SceneObject.IsDestroyed && p.LightOn && p._ll!.Enabled).ToArray();
        rig.Frames(1);
        Assert.Equal(lit == 1 ? [true, false, false] : [true, true, true], Lit());
        rig.Frames(40);
        Assert.False(patches[0].IsFlameActive);
        Assert.Equal(lit == 1 ? [false, true, false] : [false, true, true], Lit());
    }

    // Burning, crying, handing the voice on and the registry's prune cost no allocation once the battle runs.
    [Fact]
    public void BurningPatchesTheirVoiceHandOverAndThePruneAllocateNothing()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var parts = Parts(ai);
        var onUnit = Enumerable.Range(0, 10).Select(i => BurnPart(parts[i % parts.Count], duration: i == 0 ? 3f : 30f, particleLifetime: 0.5f)).ToList();
        for (int i = 0; i < 40; i++)
        {
            var crate = Box(new Vector3(5f + i, 0.5f, 0f), Vector3.One);
            // One goes out and is removed before the measure, as patches did before in a battle.
            Burn(crate.Transform, new Vector3(5f + i, 1.2f, 0f), i == 0 ? 1f : 30f, 0.5f, light: true);
        }
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                rig.Frames(1);
                FireFlameThrowerDamage.PruneFireRegistry();
            }
        }
        Run(150);
        long bytes = AllocationCount.Once(() => Run(120));
        Assert.False(onUnit[0].IsFlameActive);
        Assert.True(onUnit[1].OwnsLivingVoice);
        Assert.Equal(0, bytes);
    }

    // The consumed front of a candidate queue goes only once 64 entries and half the queue are consumed.
    [Theory]
    [InlineData(100, 63, 100, 63)]
    [InlineData(100, 64, 36, 0)]
    [InlineData(129, 64, 129, 64)]
    [InlineData(128, 64, 64, 0)]
    [InlineData(64, 64, 0, 0)]
    public void ACandidateQueueIsCompactedOnlyPast64ConsumedAndHalfItsLength(int length, int cursor, int lengthAfter, int cursorAfter)
    {
        var queue = Enumerable.Range(0, length).Select(_ => new FlameEffectScript()).ToList();
        var next = cursor < length ? queue[cursor] : null;
        FireFlameThrowerDamage.CompactCandidateQueue(queue, ref cursor);
        Assert.Equal((lengthAfter, cursorAfter), (queue.Count, cursor));
        if (next is not null)
        {
            Assert.Same(next, queue[cursor]);
        }
    }
}
