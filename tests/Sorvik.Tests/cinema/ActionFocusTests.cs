/*
 * Exercises two steps of the director: ResolveActionFocus, which picks the point, kind and phase
 * of a candidate's action, and CompositionTarget, which turns such a focus into a position in the
 * frame. The tests write the director's narrative, shot and cut-attention fields directly and then
 * call one of the steps, so no update loop runs in between. Soldier must come before a focus is
 * resolved from anatomy, because it files the unit's bones in the narrative. Ages of shots and
 * hits are set by subtracting seconds from Time.UnscaledTime.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Cinema;

/// <summary>Where the director finds the action of a candidate, and where in the frame it puts that action.</summary>
public sealed class ActionFocusTests : DirectorTestScene
{
    /// <summary>
    /// The bone has no parent, so its position is a world position and does not follow the unit it
    /// is made for.
    /// </summary>
    private static Transform Bone(string name, Vector3 position)
    {
        var bone = new SceneObject(name).Transform;
        bone.Position = position;
        return bone;
    }

    // A unit standing at x with a head at 1.7 m, hands at 1.2 m and, when armed, a muzzle ahead of the hands; the
    // director knows its anatomy as one of the story pair.
    private TargetPoint Soldier(string name, float x, bool first, bool muzzle = false, MeleeWeapon? blade = null)
    {
        var unit = Unit(name, new Vector3(x, 1.2f, 0f));
        var anatomy = new ActorAnatomy
        {
            target = unit,
            head = Bone(name + "Head", new Vector3(x, 1.7f, 0f)),
            hips = Bone(name + "Hips", new Vector3(x, 1.0f, 0f)),
            leftHand = Bone(name + "LeftHand", new Vector3(x - 0.2f, 1.2f, 0.3f)),
            rightHand = Bone(name + "RightHand", new Vector3(x + 0.2f, 1.2f, 0.3f)),
            muzzle = muzzle ? Bone(name + "Muzzle", new Vector3(x, 1.3f, 1.0f)) : null,
            melee = blade,
        };
        // Each slot holds one participant, so a second soldier with the same flag would replace
        // the first; tests with two soldiers must pass different flags.
        if (first)
        {
            director.narrative.a = new Participant { anatomy = anatomy };
        }
        else
        {
            director.narrative.b = new Participant { anatomy = anatomy };
        }
        return unit;
    }

    /// <summary>
    /// Takes the chest points from the director itself, as the anatomy must already be filed.
    /// Without an opponent the secondary point equals the primary one.
    /// </summary>
    private ActionFocus Resolve(in Candidate candidate, in Impact impact)
    {
        var primary = director.ActorChest(candidate.subject, Vector3.Zero);
        var secondary = candidate.opponent != null ? director.ActorChest(candidate.opponent, Vector3.Zero) : primary;
        return director.ResolveActionFocus(candidate, primary, secondary, impact);
    }

    /// <summary>
    /// A shot 1.2 s old still counts as fresh and one 1.6 s old does not. Once it is stale, the
    /// closing flag changes only the phase, from Quiet to Approach, and the head stays the focus.
    /// </summary>
    [Theory]
    [InlineData(1.2f, false, ActionFocusKind.Weapon, ActionPhase.Fire)]
    [InlineData(1.6f, false, ActionFocusKind.Head, ActionPhase.Quiet)]
    [InlineData(1.6f, true, ActionFocusKind.Head, ActionPhase.Approach)]
    public void A_shooter_is_filmed_at_its_muzzle_only_while_its_shot_is_fresh(float firedAgo, bool closing,
        ActionFocusKind kind, ActionPhase phase)
    {
        var shooter = Soldier("Shooter", 0f, first: true, muzzle: true);
        director.narrative.attackerId = shooter.InstanceId;
        director.narrative.attackAt = Time.UnscaledTime - firedAgo;
        director.narrative.closing = closing;

        var focus = Resolve(new Candidate { subject = shooter, role = CoverageRole.Shooter }, default);

        Assert.True(focus.valid);
        Assert.Equal(kind, focus.kind);
        Assert.Equal(phase, focus.phase);
        var expected = kind == ActionFocusKind.Weapon ? new Vector3(0f, 1.3f, 1.0f) : new Vector3(0f, 1.7f, 0f);
        Assert.Equal(expected, focus.point);
        // For the head rows this asks only that the two flags are not both set.
        Assert.Equal(kind == ActionFocusKind.Weapon, focus.fast && focus.weaponValid);
    }

    /// <summary>
    /// The hit wins at 0.5 s and loses at 0.9 s. A lethal hit loses even at 0.5 s, which leaves the
    /// shooter's own fire as the focus.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, true)]
    [InlineData(true, 0.5f, false)]
    [InlineData(false, 0.9f, false)]
    public void A_fresh_hit_on_the_subject_outweighs_its_fire_but_a_kill_or_an_old_hit_does_not(bool lethal, float ago, bool reaction)
    {
        var shooter = Soldier("Shooter", 0f, first: true, muzzle: true);
        director.narrative.attackerId = shooter.InstanceId;
        // At 1.2 s the shot is still fresh, so the weapon is what the focus falls back to whenever
        // the hit is passed over.
        director.narrative.attackAt = Time.UnscaledTime - 1.2f;
        var hit = new Vector3(0.1f, 1.4f, 0.05f);
        var impact = new Impact { victim = shooter, sequence = 3, lethal = lethal, at = Time.UnscaledTime - ago, point = hit };

        var focus = Resolve(new Candidate { subject = shooter, role = CoverageRole.Shooter }, impact);

        Assert.Equal(reaction ? ActionFocusKind.Impact : ActionFocusKind.Weapon, focus.kind);
        Assert.Equal(reaction ? ActionPhase.Reaction : ActionPhase.Fire, focus.phase);
        Assert.Equal(reaction, focus.impactValid);
        if (reaction)
        {
            Assert.Equal(hit, focus.point);
        }
    }

    [Fact]
    public void A_hit_is_placed_on_the_bone_it_struck_as_the_bone_moves()
    {
        var subject = Soldier("Subject", 0f, first: true);
        var bone = Bone("Arm", new Vector3(0.3f, 1.3f, 0f));
        // The impact's world point is left at zero, so a correct result can come only from the
        // anchor bone and the local offset.
        var impact = new Impact { victim = subject, sequence = 1, at = Time.UnscaledTime, pointAnchor = bone, pointLocal = new Vector3(0f, 0.1f, 0f) };
        // Moved after the impact is recorded: the focus must be the new position plus the offset,
        // (0.5, 1.3 + 0.1, 0), and not the 0.3 where the bone was hit.
        bone.Position = new Vector3(0.5f, 1.3f, 0f);

        var focus = Resolve(new Candidate { subject = subject, role = CoverageRole.Receiver }, impact);

        Assert.Equal(ActionFocusKind.Impact, focus.kind);
        Assert.Equal(0.5f, focus.point.X, 4);
        Assert.Equal(1.4f, focus.point.Y, 4);
    }

    [Fact]
    public void In_a_close_melee_the_armed_opponent_strikes_and_the_contact_lies_along_its_blade_toward_the_subject()
    {
        var bladeObject = new SceneObject("Blade");
        var blade = bladeObject.AddComponent<MeleeWeapon>();
        // With both flags set the blade counts as striking, and its owner becomes the striker
        // although it is the candidate's opponent and not its subject.
        blade.isAttacking = true;
        blade.damageEnabled = true;
        blade.minCorner = Bone("BladeLow", new Vector3(1.8f, 1.2f, 0.3f));
        blade.maxCorner = Bone("BladeHigh", new Vector3(1.0f, 1.6f, 0.3f));
        var subject = Soldier("Subject", 0f, first: true);
        var opponent = Soldier("Opponent", 2f, first: false, blade: blade);
        director.narrative.kind = EngagementKind.Melee;
        // The last attack is 10 s old, so its time cannot be what makes this a strike; the blade's
        // state has to.
        director.narrative.attackAt = Time.UnscaledTime - 10f;

        var focus = Resolve(new Candidate { subject = subject, opponent = opponent, role = CoverageRole.Pair }, default);

        // Halfway between the blade's corners: x = (1.8 + 1.0) / 2 and y = (1.2 + 1.6) / 2, both
        // 1.4.
        var bladeMid = new Vector3(1.4f, 1.4f, 0.3f);
        // The chest lies 62% of the way from hips to head: 1.0 + 0.7 * 0.62 = 1.434 m up.
        var subjectChest = Vector3.Lerp(new Vector3(0f, 1.0f, 0f), new Vector3(0f, 1.7f, 0f), 0.62f);
        Assert.Equal(ActionFocusKind.Contact, focus.kind);
        Assert.Equal(ActionPhase.Strike, focus.phase);
        Assert.True(focus.weaponValid && focus.regionValid && focus.contactValid && focus.fast);
        Assert.Equal(bladeMid.X, focus.regionA.X, 4);
        Assert.Equal(subjectChest, focus.regionB);
        // The contact lies 42% of the way from the blade to the chest, nearer the blade: x = 1.4 -
        // 1.4 * 0.42 = 0.812.
        var contact = bladeMid + (subjectChest - bladeMid) * 0.42f;
        Assert.Equal(contact.X, focus.point.X, 4);
        Assert.Equal(contact.Y, focus.point.Y, 4);
        // The regions are ordered striker first, so region A belongs to the opponent here and
        // region B to the subject.
        Assert.Same(opponent.Transform, focus.regionOwnerA);
        Assert.Same(subject.Transform, focus.regionOwnerB);
    }

    /// <summary>
    /// Either an anchor or a root holds the body. Without both, the kind, phase and point are still
    /// filled in and only valid turns false, so a caller has to check that flag.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void A_body_is_filmed_at_its_box_and_is_usable_only_with_something_to_hold_it(bool anchor, bool root, bool valid)
    {
        var body = Unit("Body", new Vector3(4f, 0.2f, 1f));
        // The box centre differs from the unit's position and from the chest passed below, so the
        // assertion can tell which of them became the focus.
        var bounds = new Sorvik.Engine.Physics.Bounds(new Vector3(4f, 0.3f, 1.2f), Vector3.One);
        var impact = new Impact { victim = body, sequence = 2, lethal = true, bodyBounds = bounds, bodyAnchor = anchor ? body.Transform : null };
        var candidate = new Candidate { subject = body, primaryBody = true, role = CoverageRole.BodySingle, aftermathRoot = root ? body.Transform : null };

        var focus = director.ResolveActionFocus(candidate, new Vector3(4f, 0.2f, 1f), Vector3.Zero, impact);

        Assert.Equal(ActionFocusKind.Body, focus.kind);
        Assert.Equal(ActionPhase.Fall, focus.phase);
        Assert.Equal(bounds.Center, focus.point);
        Assert.Equal(valid, focus.valid);
    }

    /// <summary>
    /// The subject shifts 0.06 away from the side it looks to: looking right it sits at 0.44, which
    /// leaves 0.56 of the frame ahead of it. A look mostly along the camera's axis, 0.4 m sideways
    /// over 5 m of depth, gives no shift.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0.44f)]
    [InlineData(-3f, 0f, 0.56f)]
    [InlineData(0.4f, 5f, 0.5f)]
    public void A_quiet_subject_gets_room_on_the_side_it_looks_to(float lookX, float lookZ, float x)
    {
        var subject = Soldier("Subject", 0f, first: true);
        var opponent = Unit("Opponent", new Vector3(lookX, 1.7f, lookZ));
        var candidate = new Candidate { subject = subject, opponent = opponent, role = CoverageRole.Shooter };
        var action = new ActionFocus { point = new Vector3(0f, 1.7f, 0f), kind = ActionFocusKind.Head, valid = true };

        // The camera stands 10 m back looking along +z: the frame's right is +x.
        var target = director.CompositionTarget(candidate, action, new Vector3(0f, 1.7f, -10f), 1);

        Assert.Equal(x, target.X, 5);
        Assert.Equal(0.55f, target.Y, 5);
    }

    [Fact]
    public void A_body_or_a_close_shot_is_centred_and_a_fast_action_gets_no_lead_room()
    {
        var subject = Soldier("Subject", 0f, first: true);
        var opponent = Unit("Opponent", new Vector3(3f, 1.7f, 0f));
        var candidate = new Candidate { subject = subject, opponent = opponent, role = CoverageRole.Shooter };
        var camera = new Vector3(0f, 1.7f, -10f);

        var fast = new ActionFocus { point = new Vector3(0f, 1.7f, 0f), kind = ActionFocusKind.Head, fast = true };
        var body = new ActionFocus { point = Vector3.Zero, kind = ActionFocusKind.Body };

        // The opponent 3 m to the right would move a quiet subject to 0.44; the fast flag keeps it
        // at 0.5. Raising the last argument from 1 to 3 also brings the height from 0.55 to the
        // centre.
        Assert.Equal(new Vector2(0.5f, 0.55f), director.CompositionTarget(candidate, fast, camera, 1));
        Assert.Equal(new Vector2(0.5f, 0.5f), director.CompositionTarget(candidate, fast, camera, 3));
        Assert.Equal(new Vector2(0.5f, 0.5f), director.CompositionTarget(candidate, body, camera, 2));
    }

    /// <summary>
    /// Without an opponent the target starts at (0.5, 0.55), and each axis moves toward the
    /// attention by at most 0.025. Attention at (0.30, 0.50) is 0.20 and 0.05 away, so both axes
    /// stop at the limit, giving (0.475, 0.525). Attention at (0.49, 0.56) is only 0.01 away on
    /// each axis and is reached exactly.
    /// </summary>
    [Theory]
    [InlineData(0.30f, 0.50f, 0.475f, 0.525f)]
    [InlineData(0.49f, 0.56f, 0.49f, 0.56f)]
    public void A_new_target_leans_at_most_a_fortieth_of_the_frame_toward_the_outgoing_attention(float ax, float ay, float x, float y)
    {
        var subject = Soldier("Subject", 0f, first: true);
        director.freeCamera = new SceneObject("Camera").AddComponent<TargetPoint>();
        director.shot.valid = true;
        // The two sequence numbers must match for the measured attention to count for the current
        // shot.
        director.shotSequence = 4;
        director.cutAttentionSequence = 4;
        director.cutAttentionValid = true;
        director.cutAttentionViewport = new Vector2(ax, ay);
        var candidate = new Candidate { subject = subject, role = CoverageRole.Pair };
        var action = new ActionFocus { point = new Vector3(0f, 1.7f, 0f), kind = ActionFocusKind.Head };

        var target = director.CompositionTarget(candidate, action, new Vector3(0f, 1.7f, -10f), 1);

        Assert.Equal(x, target.X, 5);
        Assert.Equal(y, target.Y, 5);

        // Attention measured in an earlier shot is not the current shot's: the current focus is projected instead,
        // and without a usable one the target stays as it was.
        director.cutAttentionSequence = 3;
        Assert.Equal(new Vector2(0.5f, 0.55f), director.CompositionTarget(candidate, action, new Vector3(0f, 1.7f, -10f), 1));
    }
}
