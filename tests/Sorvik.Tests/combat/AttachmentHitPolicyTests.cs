/*
 * Covers the policy attached to worn hats, helmets and masks: which pieces count as headgear,
 * which can be knocked off, and where a hit on one ends up. Wearer builds a body with Health on
 * its root, and Wear hangs a named piece under the head and selects it the way a skin would.
 * Selection registers the piece with the wearer's Health, load builds up on it, and a latch
 * removes it for good. The last two tests look at corpses, first through the resolver and then
 * through the damage dispatcher.
 */
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;
using Xunit;

namespace Sorvik.Tests.Combat;

public sealed class AttachmentHitPolicyTests
{
    /// <summary>
    /// The engine state is global and xUnit creates the class anew for each test, so resetting here
    /// keeps objects from one test out of the next.
    /// </summary>
    public AttachmentHitPolicyTests()
    {
        EngineRuntime.Reset();
    }

    private static Transform Child(string name, Transform? parent)
    {
        var o = new SceneObject(name);
        if (parent != null)
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }
        return o.Transform;
    }

    /// <summary>
    /// The head sits two levels below the Health component, so a piece can only register by looking
    /// up through its ancestors.
    /// </summary>
    private static (Health health, Transform head) Wearer()
    {
        var root = Child("Soldier", null);
        var health = root.SceneObject.AddComponent<Health>();
        var head = Child("Head", Child("Hips", root));
        return (health, head);
    }

    private static CharacterAttachmentHitPolicy? Policy(Transform t) => t.SceneObject.GetComponent<CharacterAttachmentHitPolicy>();

    /// <summary>
    /// Use it only with names that produce a policy, as the result is assumed to be non-null.
    /// </summary>
    private static CharacterAttachmentHitPolicy Wear(string name, Transform head)
    {
        var choice = Child(name, head);
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(choice, true);
        return Policy(choice)!;
    }

    /// <summary>
    /// A hair word outweighs a headgear word, so Beard_Hat_01 is not headgear. The hockey mask can
    /// come off while the clown mask and gas mask cannot, so being a mask does not settle it.
    /// </summary>
    [Theory]
    [InlineData("Beard_Hat_01", false, false)]
    [InlineData("SM_Item_Mask_Hockey_01", true, true)]
    [InlineData("SM_Item_Mask_Clown_01", true, false)]
    [InlineData("SM_Item_Mask_Gasmask_03", true, false)]
    [InlineData("Goggles_Tan", true, false)]
    [InlineData("Headgear_Helmet", true, true)]
    [InlineData("Headgear_Head_wrap", true, false)]
    [InlineData("Gas_Mask_01", true, false)]
    public void NamesDecideHeadgearAndWhetherItMayComeOff(string name, bool headgear, bool canDetach)
    {
        var (health, head) = Wearer();
        var choice = Child(name, head);
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(choice, true);
        var policy = Policy(choice);

        Assert.Equal(headgear, policy is not null && policy.Selected && policy.IsHeadgear);
        Assert.Equal(canDetach, policy is not null && policy.CanDetach);
        // Worn headgear registers with its wearer, fixed or not; hair never does.
        Assert.Equal(headgear, health.TryGetSelectedHeadAttachment(false, out var found) && found == policy);
        if (!canDetach && policy is not null)
        {
            // A refused latch must leave the piece worn, not half removed.
            Assert.False(policy.TryLatchDetach());
            Assert.True(policy.Selected);
        }
    }

    [Fact]
    public void ReselectingGivesANewIdentityAndNoLoadWhileSelectingAgainKeepsBoth()
    {
        var (_, head) = Wearer();
        var helmet = Wear("Headgear_Helmet", head);
        long first = helmet.SelectionIdentity;
        helmet.AccumulateKnockOffLoad(0.3f);
        // Selecting a piece that is already selected changes nothing. Only a real off-and-on
        // cycle, as below, gives a new identity and clears the load; while deselected the identity
        // is 0.
        helmet.SetSelected(true);
        Assert.Equal(first, helmet.SelectionIdentity);
        Assert.Equal(0.3f, helmet.CurrentKnockOffLoad, 5);

        helmet.SetSelected(false);
        Assert.Equal(0, helmet.SelectionIdentity);
        helmet.SetSelected(true);
        Assert.NotEqual(0, helmet.SelectionIdentity);
        Assert.NotEqual(first, helmet.SelectionIdentity);
        Assert.Equal(0f, helmet.CurrentKnockOffLoad);
    }

    [Fact]
    public void AKnockedOffPolicyStaysOffUnregisteredAndIsSkippedBySkins()
    {
        var (health, head) = Wearer();
        var helmet = Wear("Headgear_Helmet", head);
        Assert.True(helmet.TryLatchDetach());
        Assert.False(helmet.TryLatchDetach());

        // After the latch, neither a direct selection nor the skin path may put the piece back on.
        helmet.SetSelected(true);
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(helmet.Transform, true);
        Assert.False(helmet.Selected);
        Assert.Equal(0, helmet.SelectionIdentity);
        Assert.True(CharacterAttachmentHitPolicy.IsDetachedChoice(helmet.Transform));
        Assert.False(health.TryGetSelectedHeadAttachment(false, out _));
    }

    [Fact]
    public void ALatchIsRefusedWhileActiveHairSitsInsideThePiece()
    {
        var (_, head) = Wearer();
        var hat = Wear("Headgear_Cap", head);
        // The hair is nested below an inner object, so the check has to search all descendants.
        // Deactivating that inner object, not the hair itself, lifts the refusal, which shows that
        // activity in the hierarchy is what counts.
        var hair = Child("Hair_Short", Child("Inner", hat.Transform));
        Assert.False(hat.TryLatchDetach());
        Assert.True(hat.Selected);

        hair.Parent!.SceneObject.SetActive(false);
        Assert.True(hat.TryLatchDetach());
    }

    /// <summary>
    /// Difficulty is health divided by 100: 250 gives 2.5. Without a positive starting health the
    /// current value is used, so 0.5 gives 0.005, raised to the minimum of 0.01. With neither, the
    /// answer is 1 and is not cached.
    /// </summary>
    [Theory]
    [InlineData(250f, 250f, 2.5f, true)]
    [InlineData(-1f, 0.5f, 0.01f, true)]
    [InlineData(-1f, 0f, 1f, false)]
    public void DifficultyFollowsTheWearersHealth(float starting, float current, float expected, bool cached)
    {
        var (health, head) = Wearer();
        health.startingHealth = starting;
        health.health = current;
        var helmet = Wear("Headgear_Helmet", head);

        Assert.Equal(expected, helmet.GetOrCacheKnockOffHealthDifficulty(health), 5);
        // Changing the health afterwards reveals the cache: a stored difficulty stays as it was,
        // while the uncached case now works out 1000 / 100 = 10.
        health.startingHealth = 1000f;
        Assert.Equal(cached ? expected : 10f, helmet.GetOrCacheKnockOffHealthDifficulty(health), 5);
    }

    [Fact]
    public void LoadIsStoredUpToOneAndAQuarterAndReadUpToOne()
    {
        var (_, head) = Wearer();
        var helmet = Wear("Headgear_Helmet", head);
        helmet.AccumulateKnockOffLoad(0.9f);
        // 0.9 + 0.6 would be 1.5, but storage stops at 1.25 and the property then reads 1. Goggles
        // cannot detach, so they collect no load at all.
        Assert.Equal(1.25f, helmet.AccumulateKnockOffLoad(0.6f), 5);
        Assert.Equal(1f, helmet.CurrentKnockOffLoad);

        var goggles = Wear("Goggles_Tan", head);
        Assert.Equal(0f, goggles.AccumulateKnockOffLoad(0.5f));
    }

    [Fact]
    public void AHelmetMovedOntoABodyWithoutHealthKeepsItsWearersDifficulty()
    {
        var (health, head) = Wearer();
        // Set before the helmet is put on, so that the difficulty of 300 / 100 = 3 can be kept
        // once no Health is left to ask.
        health.startingHealth = 300f;
        var helmet = Wear("Headgear_Helmet", head);
        var corpse = Child("Corpse", null);
        helmet.Transform.SetParent(corpse, worldPositionStays: false);
        helmet.RefreshAfterHierarchyTransfer();

        Assert.False(health.TryGetSelectedHeadAttachment(false, out _));
        Assert.Equal(3f, helmet.GetOrCacheKnockOffHealthDifficulty(null), 5);
    }

    [Fact]
    public void ACorpseHitOnACosmeticCapPassesToTheBodyPartUnderIt()
    {
        var corpse = Child("Corpse", null);
        var ragdoll = corpse.SceneObject.AddComponent<RagdollController>();
        var head = Child("Head", Child("Hips", corpse));
        var cap = Wear("Headgear_Cap", head);
        cap.anatomicalZoneName = "Hips";
        // The struck object is a child of the cap, so the resolver must find the policy on an
        // ancestor before it can redirect the hit to the named zone.
        var brim = Child("Brim", cap.Transform);
        Assert.Same(head.Parent, CharacterAttachmentHitPolicy.ResolveCorpseHitTransform(corpse, brim));

        cap.anatomicalZoneName = "";
        // No connection known to the ragdoll: the raw hit stays.
        Assert.Same(brim, CharacterAttachmentHitPolicy.ResolveCorpseHitTransform(corpse, brim));
        cap.hitRole = CharacterAttachmentHitRole.Protective;
        Assert.Same(brim, CharacterAttachmentHitPolicy.ResolveCorpseHitTransform(corpse, brim));
        _ = ragdoll;
    }

    /// <summary>
    /// Stands in for the corpse's damage receiver and only notes which transform the payload
    /// carries; no damage is applied.
    /// </summary>
    private sealed class HitRecorder : TakeDamage
    {
        public Transform? Hit;

        public override void take_damage(object?[] arr) => Hit = arr[DamagePayload.HitTransform] as Transform;
    }

    [Fact]
    public void TheDispatcherHandsACorpseTheBodyPartUnderAStruckCap()
    {
        Sorvik.Core.GameSettings.Initialize(false);
        Sorvik.Tests.Ai.UnitRig.Battle();
        // Battle mode is global, so the finally block restores edit mode even when an assertion
        // fails.
        try
        {
            var corpse = Child("Corpse", null);
            var recorder = corpse.SceneObject.AddComponent<HitRecorder>();
            var head = Child("Head", Child("Hips", corpse));
            var cap = Wear("Headgear_Cap", head);
            // The cap's transform goes in as the hit, and the receiver must see the head beneath
            // it, so the redirection takes place before the payload is delivered.
            Assert.True(Notifier.TakeDamage(corpse, 10f, System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitZ, null, cap.Transform, false, 0f,
                DismembermentStrength.Weak, System.Numerics.Vector3.UnitY, null));
            Assert.Same(head, recorder.Hit);
        }
        finally
        {
            Sorvik.Tests.Ai.UnitRig.Edit();
        }
    }
}
