using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Combat;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Cinema;

// The anatomy points of a unit (head, hands, feet, the anchor nearest a hit), the bones of a dead body, and the
// attention point and action focus of a family shot.
public partial class CinematicDirector
{
    // Most bones of a body kept with a kill.
    private const int BodyBoneLimit = 128;

    /// <summary>
    /// <paramref name="candidate"/> when it lies strictly nearer to <paramref name="point"/> than
    /// <paramref name="current"/>, else <paramref name="current"/>; whichever exists when one is missing.
    /// </summary>
    internal static Transform? NearestAnchor(Transform? current, Transform? candidate, Vector3 point)
    {
        if (candidate == null)
        {
            return current;
        }
        if (current == null)
        {
            return candidate;
        }
        return Vector3.DistanceSquared(candidate!.Position, point) < Vector3.DistanceSquared(current!.Position, point) ? candidate : current;
    }

    /// <summary>
    /// Fills the story impact's body anchor and bone list after a kill: the bones of the drawn body's bone list
    /// (its hips bone as anchor), else of its skinned renderer (its root bone), else the drawn body itself, or the
    /// victim's target transform without one.
    /// </summary>
    internal void CaptureBodyAnchors(TargetPoint? victim)
    {
        var visualRoot = storyImpact.visualRoot;
        Transform? anchor = null;
        Transform?[]? bones = null;
        if (visualRoot != null)
        {
            var follow = visualRoot!.SceneObject.GetComponent<BoneFollow>();
            var list = follow != null ? follow!.bones : null;
            if (list is { Length: > 0 })
            {
                bones = new Transform?[Math.Min(list.Length, BodyBoneLimit)];
                for (int i = 0; i < bones.Length; i++)
                {
                    var bone = list[i];
                    bones[i] = bone;
                    if (bone != null && (anchor == null || IsHipsName(bone!.Name)))
                    {
                        anchor = bone;
                    }
                }
            }
            if (anchor == null && visualRoot.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true) is { } skin)
            {
                anchor = skin.RootBone;
                var skinBones = skin.Bones;
                bones = skinBones.Length > BodyBoneLimit ? skinBones[..BodyBoneLimit] : skinBones;
            }
        }
        if (anchor == null)
        {
            anchor = visualRoot ?? (victim == null ? null : TargetTransform(victim!));
        }
        storyImpact.bodyAnchor = anchor;
        storyImpact.bodyBones = bones;
    }

    private static bool IsHipsName(string name) =>
        name.Contains("hips", StringComparison.OrdinalIgnoreCase) || name.Contains("pelvis", StringComparison.OrdinalIgnoreCase);

    /// <summary>The unit's head bone position (exact), else <paramref name="fallback"/> raised 0.42 m.</summary>
    internal Vector3 ActorHead(TargetPoint? target, Vector3 fallback, out bool exact)
    {
        var head = AnatomyFor(target).head;
        exact = head != null;
        return exact ? head!.Position : fallback + new Vector3(0f, 0.42f, 0f);
    }

    /// <summary>The midpoint of the unit's hands, one hand when it has one, else <paramref name="fallback"/> (not exact).</summary>
    internal Vector3 ActorHands(TargetPoint? target, Vector3 fallback, out bool exact)
    {
        var anatomy = AnatomyFor(target);
        bool left = anatomy.leftHand != null, right = anatomy.rightHand != null;
        exact = left || right;
        if (left && right)
        {
            return (anatomy.leftHand!.Position + anatomy.rightHand!.Position) * 0.5f;
        }
        return left ? anatomy.leftHand!.Position : right ? anatomy.rightHand!.Position : fallback;
    }

    /// <summary>The midpoint of both feet, else the one foot, else the hips 0.8 m down, else the zero vector.</summary>
    internal static Vector3 FeetOf(ActorAnatomy a)
    {
        bool left = a.leftFoot != null, right = a.rightFoot != null;
        if (left && right)
        {
            return (a.leftFoot!.Position + a.rightFoot!.Position) * 0.5f;
        }
        if (left || right)
        {
            return left ? a.leftFoot!.Position : a.rightFoot!.Position;
        }
        return a.hips != null ? a.hips!.Position - new Vector3(0f, 0.8f, 0f) : Vector3.Zero;
    }

    /// <summary>The lowest height of the anatomy's feet point and of each foot bone it has.</summary>
    internal static float LowestFootHeight(ActorAnatomy a)
    {
        float lowest = FeetOf(a).Y;
        if (a.leftFoot != null)
        {
            lowest = MathF.Min(lowest, a.leftFoot!.Position.Y);
        }
        if (a.rightFoot != null)
        {
            lowest = MathF.Min(lowest, a.rightFoot!.Position.Y);
        }
        return lowest;
    }

    /// <summary>The three families whose camera rides the featured unit.</summary>
    internal static bool IsMountedFamily(ShotFamily family) => (uint)family < 32u && ((1u << (int)family) & 0x46u) != 0;

    /// <summary>
    /// The point a family shot keeps the audience's attention on (world space): the aim point of the mounted
    /// families, the opponent's chest in a low advance, the middle of a profile exchange, the cohort's upper
    /// bodies in a volley; the shot's filtered look without a rig, the rig's acquired aim when the rig lacks bones.
    /// </summary>
    internal Vector3 FamilyAttention(in Shot option)
    {
        var rig = option.familyRig;
        if (rig == null)
        {
            return option.filteredLook;
        }
        var actor = rig!.actor;
        var enemy = rig.enemy;
        if (actor.head != null && actor.hips != null && enemy.head != null && enemy.hips != null)
        {
            if (IsMountedFamily(option.family))
            {
                return rig.aim.aimPoint;
            }
            if (option.family == ShotFamily.LowAdvance)
            {
                return ActorChest(option.opponent, enemy.hips!.Position);
            }
            if (option.family == ShotFamily.ProfileExchange)
            {
                var subjectChest = ActorChest(option.subject, actor.hips!.Position);
                var opponentChest = ActorChest(option.opponent, enemy.hips!.Position);
                float actorHead = actor.head!.Position.Y;
                float size = Math.Clamp(actorHead - FeetOf(actor).Y, 0.7f, 3f);
                float low = MathF.Min(LowestFootHeight(actor), LowestFootHeight(enemy)) - 0.04f * size;
                float high = MathF.Max(actorHead, enemy.head!.Position.Y) + 0.06f * size;
                return new Vector3((subjectChest.X + opponentChest.X) * 0.5f, (low + high) * 0.5f, (subjectChest.Z + opponentChest.Z) * 0.5f);
            }
            if (TryMemberAttention(rig, out var members))
            {
                return members;
            }
        }
        return rig.acquiredAim;
    }

    // The average over the rig's members of the point 35 % of the way from hips to head; false when a member is
    // missing, not usable or lacks those bones.
    private static bool TryMemberAttention(FamilyRig rig, out Vector3 point)
    {
        point = Vector3.Zero;
        var members = rig.members;
        var anatomies = rig.memberAnatomy;
        if (members == null || anatomies == null || anatomies.Length == 0)
        {
            return false;
        }
        var sum = Vector3.Zero;
        for (int i = 0; i < anatomies.Length; i++)
        {
            ref readonly var anatomy = ref anatomies[i];
            if (i >= members.Length || !IsUsableSubject(members[i]) || anatomy.head == null || anatomy.hips == null)
            {
                return false;
            }
            sum += Vector3.Lerp(anatomy.hips!.Position, anatomy.head!.Position, 0.35f);
        }
        point = sum / anatomies.Length;
        return true;
    }

    /// <summary>Where the action of the current family shot is: its aim for the mounted families, its attention point otherwise.</summary>
    internal ActionFocus FamilyActionFocus()
    {
        var rig = shot.familyRig;
        var family = shot.family;
        bool aim = IsMountedFamily(family);
        var focus = new ActionFocus
        {
            point = aim && rig != null ? rig!.aim.aimPoint : FamilyAttention(shot),
            head = rig?.enemy.head != null ? rig.enemy.head!.Position : Vector3.Zero,
            valid = true,
            headValid = true,
            kind = aim ? ActionFocusKind.Weapon : family == ShotFamily.ProfileExchange ? ActionFocusKind.Contact : ActionFocusKind.Head,
            phase = aim || family == ShotFamily.VolleyLine ? ActionPhase.Fire
                : family == ShotFamily.LowAdvance ? ActionPhase.Approach : ActionPhase.Exchange,
            weaponValid = aim,
        };
        if (rig != null)
        {
            focus.weaponNear = rig!.aim.origin;
            focus.weaponFar = rig.aim.aimPoint;
        }
        return focus;
    }
}
