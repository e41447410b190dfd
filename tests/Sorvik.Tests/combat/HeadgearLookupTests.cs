/*
 * Checks how an impact finds the headgear it concerns and what that piece is worth: which one
 * covers a hit, which one may be knocked off, how near the hit is to the head, and which surface
 * and rank the piece has. Soldier builds a body and Wear hangs selected pieces on it; the static
 * lookups of CharacterAttachmentImpact then search that hierarchy. They go by selection, role,
 * whole-zone flag and bone names, so a test changes one of these and asks again. Nothing is
 * detached and no frames are run.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Xunit;
using Kind = Sorvik.Combat.CharacterAttachmentImpactKind;

namespace Sorvik.Tests.Combat;

public sealed class HeadgearLookupTests
{
    public HeadgearLookupTests()
    {
        EngineRuntime.Reset();
    }

    private static Transform Child(string name, Transform? parent, Vector3 at = default)
    {
        var o = new SceneObject(name);
        if (parent != null)
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    /// <summary>
    /// Selecting the choice creates the policy, so role and zone flag can be set only afterwards.
    /// The whole-zone flag is off unless asked for, which leaves even a protective piece unable to
    /// cover the entire head.
    /// </summary>
    private static CharacterAttachmentHitPolicy Wear(string name, Transform on, CharacterAttachmentHitRole role, bool wholeZone = false)
    {
        var choice = Child(name, on);
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(choice, true);
        var p = choice.SceneObject.GetComponent<CharacterAttachmentHitPolicy>()!;
        p.hitRole = role;
        p.protectsWholeZone = wholeZone;
        return p;
    }

    private sealed record Body(Transform Root, Transform Hips, Transform Head, Health? Health);

    /// <summary>
    /// A dead body has a RagdollController in place of Health, and its Health is null in the
    /// record, so tests can pass that null on to the lookups. Hips, spine and head stand at heights
    /// 1, 1.3 and 1.7.
    /// </summary>
    private static Body Soldier(bool living = true)
    {
        var root = Child("Soldier", null);
        var health = living ? root.SceneObject.AddComponent<Health>() : null;
        if (!living)
        {
            root.SceneObject.AddComponent<RagdollController>();
        }
        var hips = Child("Hips", root, new Vector3(0, 1f, 0));
        var head = Child("Head", Child("Spine", hips, new Vector3(0, 0.3f, 0)), new Vector3(0, 0.4f, 0));
        return new Body(root, hips, head, health);
    }

    /// <summary>
    /// The cap is the piece struck in both cases. A bullet is handed on to the helmet that guards
    /// the whole head, while a blade stays with what it touched, on a living body as on a dead one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABulletOnACapOverAWholeHeadHelmetMeetsTheHelmetWhileABladeMeetsTheCap(bool living)
    {
        var b = Soldier(living);
        var helmet = Wear("Headgear_Helmet", b.Head, CharacterAttachmentHitRole.Protective, wholeZone: true);
        var cap = Wear("Headgear_Cap", b.Head, CharacterAttachmentHitRole.Cosmetic);

        Assert.Same(helmet, CharacterAttachmentImpact.ResolveCandidate(Kind.Hitscan, b.Root, cap, true, b.Health));
        Assert.Same(cap, CharacterAttachmentImpact.ResolveCandidate(Kind.Melee, b.Root, cap, true, b.Health));
        Assert.True(CharacterAttachmentImpact.TryGetProtectiveHeadgear(b.Root, cap.Transform, out var covering));
        Assert.Same(helmet, covering);
        // Away from the head nothing covers the hit.
        Assert.False(CharacterAttachmentImpact.TryGetProtectiveHeadgear(b.Root, b.Hips, out _));
        Assert.Null(CharacterAttachmentImpact.ResolveCandidate(Kind.Hitscan, b.Root, null, false, b.Health));

        // Once deselected, the helmet no longer counts although its object is still on the head,
        // and the bullet falls to the cap.
        helmet.SetSelected(false);
        Assert.Same(cap, CharacterAttachmentImpact.ResolveCandidate(Kind.Hitscan, b.Root, cap, true, b.Health));
    }

    /// <summary>
    /// The open helmet has the lowest multiplier, 0.1, but does not protect the whole zone and is
    /// passed over. Of the other two, 0.4 beats 0.5.
    /// </summary>
    [Fact]
    public void AmongProtectiveHelmetsTheLowestMultiplierCovers()
    {
        var b = Soldier();
        Wear("Headgear_Helmet_Steel", b.Head, CharacterAttachmentHitRole.Protective, wholeZone: true).protectiveDamageMultiplier = 0.5f;
        var best = Wear("Headgear_Helmet_Great", b.Head, CharacterAttachmentHitRole.Protective, wholeZone: true);
        best.protectiveDamageMultiplier = 0.4f;
        Wear("Headgear_Helmet_Open", b.Head, CharacterAttachmentHitRole.Protective).protectiveDamageMultiplier = 0.1f;

        Assert.True(CharacterAttachmentImpact.TryGetProtectiveHeadgear(b.Root, b.Head, out var found));
        Assert.Same(best, found);
    }

    /// <summary>
    /// Covers three ways of getting the falloff: position along the hips-to-head axis, a fixed 1
    /// for head hits and explosions, and a table of bone names for bodies in which hips and head
    /// cannot be found.
    /// </summary>
    [Fact]
    public void ProximityIsOneAtTheHeadZeroOnTheLegsAndByBoneNameWithoutAnatomy()
    {
        var b = Soldier();
        var thigh = Child("LeftUpLeg", b.Hips, new Vector3(0.1f, -0.2f, 0));
        Assert.Equal(0f, CharacterAttachmentImpact.GetHeadgearProximityFalloff(Kind.Hitscan, b.Root, thigh, thigh.Position, null, false));
        // The same thigh that gives 0 for a bullet gives 1 for a blast, so distance from the head
        // does not weaken an explosion here.
        Assert.Equal(1f, CharacterAttachmentImpact.GetHeadgearProximityFalloff(Kind.Explosion, b.Root, thigh, thigh.Position, null, false));
        Assert.Equal(1f, CharacterAttachmentImpact.GetHeadgearProximityFalloff(Kind.Hitscan, b.Root, b.Head, b.Head.Position, null, true));

        // A hit on the hips-to-head axis a third of the way from the head falls off smoothly.
        var spine = b.Head.Parent!;
        // The spine is 0.4 from the head on an axis of 0.7, a share of 0.5714. The first 0.12 of
        // the axis counts as the head itself, so t = (0.5714 - 0.12) / 0.88 ≈ 0.513, and the
        // smooth curve 1 - (3t² - 2t³) gives about 0.4805.
        float expectedT = (0.4f / 0.7f - 0.12f) / 0.88f;
        float expected = 1f - (3f * expectedT * expectedT - 2f * expectedT * expectedT * expectedT);
        Assert.Equal(expected, CharacterAttachmentImpact.GetHeadgearProximityFalloff(Kind.Hitscan, b.Root, spine, spine.Position, null, false), 4);

        // This body has no hips and no head, so names decide: the neck gives 0.85, and the root,
        // whose name is no body part, gives 0.3.
        var bare = Child("Dummy", null);
        bare.SceneObject.AddComponent<Health>();
        var neck = Child("neck_01", Child("spine_03", bare));
        Assert.Equal(0.85f, CharacterAttachmentImpact.GetHeadgearProximityFalloff(Kind.Hitscan, bare, neck, neck.Position, null, false));
        Assert.Equal(0.3f, CharacterAttachmentImpact.GetNamedAnatomicalFalloff(bare, bare));
    }

    /// <summary>
    /// Flesh surfaces on protective headgear are presented as metal, other authored surfaces are
    /// kept, and a helmet with no authored surface counts as metal as well.
    /// </summary>
    [Theory]
    [InlineData(MaterialBase.MaterialName.Flesh, MaterialBase.MaterialName.Metal)]
    [InlineData(MaterialBase.MaterialName.Flesh_Green, MaterialBase.MaterialName.Metal)]
    [InlineData(MaterialBase.MaterialName.Wood, MaterialBase.MaterialName.Wood)]
    [InlineData(MaterialBase.MaterialName.Fabric, MaterialBase.MaterialName.Fabric)]
    public void ProtectiveHeadgearPresentsItsSurfaceWithFleshAsMetal(MaterialBase.MaterialName authored, MaterialBase.MaterialName presented)
    {
        var b = Soldier();
        var helmet = Wear("Headgear_Helmet", b.Head, CharacterAttachmentHitRole.Protective, wholeZone: true);
        Assert.Equal(MaterialBase.MaterialName.Metal, CharacterAttachmentImpact.GetProtectiveSurfaceMaterialName(helmet));
        var shell = Child("Shell", helmet.Transform);
        shell.SceneObject.AddComponent<ObjMaterial>().ObjMat = authored;
        Assert.Equal(presented, CharacterAttachmentImpact.GetProtectiveSurfaceMaterialName(helmet));
        // Asking with the struck part must agree with asking for the helmet as a whole.
        Assert.Equal(presented, CharacterAttachmentImpact.GetProtectiveSurfaceMaterialName(helmet, shell));
    }

    /// <summary>
    /// A higher priority comes off first, and a multiplier above 1 means a looser fit. Names weigh
    /// more than role: the protective mask ranks at 200, below the cosmetic caps at 300 and 350.
    /// Caps without the Headgear prefix rank 50 lower but sit just as loosely.
    /// </summary>
    [Theory]
    [InlineData("Headgear_Helmet", CharacterAttachmentHitRole.Protective, 400f, 0.9f)]
    [InlineData("Headgear_Cap", CharacterAttachmentHitRole.Cosmetic, 350f, 1.16f)]
    [InlineData("Field_Cap", CharacterAttachmentHitRole.Cosmetic, 300f, 1.16f)]
    [InlineData("Wool_Beanie", CharacterAttachmentHitRole.Cosmetic, 300f, 1.16f)]
    [InlineData("Headgear_Head_wrap", CharacterAttachmentHitRole.Cosmetic, 350f, 1f)]
    [InlineData("Hood_Grey", CharacterAttachmentHitRole.Cosmetic, 100f, 0.7f)]
    [InlineData("Welder_Mask", CharacterAttachmentHitRole.Protective, 200f, 0.82f)]
    public void KindsOfHeadgearRankAndSitAsTheirNamesSay(string name, CharacterAttachmentHitRole role, float priority, float looseness)
    {
        var b = Soldier();
        var p = Wear(name, b.Head, role);
        Assert.Equal(priority, CharacterAttachmentImpact.GetDetachmentPriority(p));
        Assert.Equal(looseness, CharacterAttachmentImpact.GetKnockOffChanceMultiplier(p));
    }

    /// <summary>
    /// The cap is worn inside the helmet, so a bullet that struck the cap can take off only the
    /// helmet around it. A blast takes the struck piece itself, and gives null when no piece was
    /// struck.
    /// </summary>
    [Fact]
    public void OnlyTheEnclosingPieceIsAKnockOffCandidateAndABlastTakesTheStruckPiece()
    {
        var b = Soldier();
        var helmet = Wear("Headgear_Helmet", b.Head, CharacterAttachmentHitRole.Protective, wholeZone: true);
        var inner = Wear("Headgear_Cap", helmet.Transform, CharacterAttachmentHitRole.Cosmetic);

        Assert.Same(helmet, CharacterAttachmentImpact.ResolveDetachCandidate(Kind.Hitscan, b.Root, inner.Transform, inner, true, b.Health));
        Assert.Same(inner, CharacterAttachmentImpact.ResolveDetachCandidate(Kind.Explosion, b.Root, inner.Transform, inner, true, b.Health));
        Assert.True(CharacterAttachmentImpact.TryFindOutermostHeadgearForDismemberment(b.Root, out var outermost, b.Health));
        Assert.Same(helmet, outermost);
        Assert.Null(CharacterAttachmentImpact.ResolveDetachCandidate(Kind.Explosion, b.Root, b.Hips, null, false, b.Health));
    }

    /// <summary>
    /// The state still names the old helmet, body and head. With that helmet deselected, the decal
    /// is the one link to the clone, and the piece there is recognised by its equal identity.
    /// </summary>
    [Fact]
    public void AnImpactFindsItsHeadgearAgainByIdentityAfterItMovedToAClone()
    {
        var b = Soldier();
        var helmet = Wear("Headgear_Helmet", b.Head, CharacterAttachmentHitRole.Protective, wholeZone: true);
        var state = new CharacterAttachmentImpactState { Policy = helmet, SelectionIdentity = helmet.SelectionIdentity, ReceiverRoot = b.Root, RawHitTransform = b.Head };
        Assert.Same(helmet, CharacterAttachmentImpact.ResolveCurrentPolicy(state));

        var clone = Child("Clone", null);
        var copy = Wear("Headgear_Helmet", clone, CharacterAttachmentHitRole.Protective);
        // Wear makes a selection of its own, so the identity has to be overwritten for the copy to
        // pass as the same piece.
        copy.selectionIdentity = helmet.SelectionIdentity;
        var decal = Child("Decal", clone);
        helmet.SetSelected(false);
        state.DamageDecal = decal;
        Assert.Same(copy, CharacterAttachmentImpact.ResolveCurrentPolicy(state));

        // A matching identity is not enough: with both pieces deselected the lookup gives null.
        copy.SetSelected(false);
        Assert.Null(CharacterAttachmentImpact.ResolveCurrentPolicy(state));
    }
}
