using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    /// <summary>Bones of a body's bone list that skeleton capture looks at, at most.</summary>
    private const int AnatomyBoneScanLimit = 128;

    /// <summary>The shot being filmed; invalid (all zero) until the first cut.</summary>
    internal Shot shot;

    /// <summary>The lens of a shot style, vertical degrees: 60 establishing, 50 medium, 52 shoulder, 38 close, 60 overhead.</summary>
    internal static float ShotFieldOfView(int style) => style switch
    {
        0 => 60f,
        1 => 50f,
        2 => 52f,
        3 => 38f,
        _ => 60f,
    };

    /// <summary>The lens a shot films with: its own lens (20..110 degrees) while one is set, else its style's.</summary>
    internal static float ShotLens(in Shot shot) =>
        shot.currentFov > 0f ? Math.Clamp(shot.currentFov, 20f, 110f) : ShotFieldOfView(shot.style);

    /// <summary>
    /// The unit can be seen at all: its handle exists and is active and enabled, and the transform that marks it
    /// exists and is active in the scene.
    /// </summary>
    internal static bool IsVisibleTarget(TargetPoint? target) =>
        target != null && target.IsActiveAndEnabled && target.target != null && target.target.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// The unit may be filmed as a living subject: it is visible, and its controller (if it has one) has a health
    /// component that is not dead. A controller without health is never usable.
    /// </summary>
    internal static bool IsUsableSubject(TargetPoint? target)
    {
        if (!IsVisibleTarget(target))
        {
            return false;
        }
        var ai = target!.GetCachedAI();
        if (ai == null)
        {
            return true;
        }
        var health = ai.health;
        return health != null && !health.isDead();
    }

    /// <summary>The root that moves a unit: its controller's transform, else the handle's own; null for no unit.</summary>
    internal static Transform? ActorRoot(TargetPoint? target)
    {
        if (target == null)
        {
            return null;
        }
        var ai = target.GetCachedAI();
        return ai != null ? ai.Transform : target.Transform;
    }

    /// <summary>Refreshes the weapon parts of an anatomy: the blade of a melee weapon, the aiming muzzle of a ranged one.</summary>
    internal static void CacheWeaponAnatomy(ref ActorAnatomy anatomy, Weapon? weapon)
    {
        if (weapon == null)
        {
            anatomy.melee = null;
            anatomy.muzzle = null;
            return;
        }
        anatomy.melee = weapon.GetComponent<MeleeWeapon>();
        anatomy.muzzle = weapon.range ? weapon.GetAiMuzzleTransform() : null;
    }

    /// <summary>
    /// Reads a unit's skeleton: the humanoid bones of its animator when it has a humanoid rig, else the bones of
    /// its drawn body classified by name. A unit without a controller gets an anatomy holding only itself.
    /// </summary>
    internal static ActorAnatomy CaptureActorAnatomy(TargetPoint? target)
    {
        var anatomy = new ActorAnatomy { target = target };
        var ai = target == null ? null : target.GetCachedAI();
        if (ai == null)
        {
            return anatomy;
        }
        CacheWeaponAnatomy(ref anatomy, ai.weapon);
        var animator = ai.anim;
        if (animator != null && animator.IsHuman)
        {
            anatomy.head = animator.GetBoneTransform(HumanBodyBones.Head);
            anatomy.hips = animator.GetBoneTransform(HumanBodyBones.Hips);
            anatomy.upperChest = animator.GetBoneTransform(HumanBodyBones.UpperChest)
                ?? animator.GetBoneTransform(HumanBodyBones.Chest);
            anatomy.leftFoot = animator.GetBoneTransform(HumanBodyBones.LeftFoot);
            anatomy.rightFoot = animator.GetBoneTransform(HumanBodyBones.RightFoot);
            anatomy.leftHand = animator.GetBoneTransform(HumanBodyBones.LeftHand);
            anatomy.rightHand = animator.GetBoneTransform(HumanBodyBones.RightHand);
            return anatomy;
        }
        var visualRoot = ai.GetTransferredVisualRoot();
        var follow = visualRoot == null ? null : visualRoot.GetComponent<BoneFollow>();
        if (follow != null && follow.bones is { } bones)
        {
            ClassifyBones(ref anatomy, bones);
        }
        return anatomy;
    }

    // Names a bone list by the usual rig words, ignoring case. The chest is the best of "upperchest", "chest" and
    // "spine" (the higher bone among equals); the first head and the last hips or pelvis win; feet and hands fill
    // left first, then right.
    private static void ClassifyBones(ref ActorAnatomy anatomy, Transform?[] bones)
    {
        int count = Math.Min(bones.Length, AnatomyBoneScanLimit);
        int bestChestRank = 0;
        for (int i = 0; i < count; i++)
        {
            var bone = bones[i];
            if (bone == null)
            {
                continue;
            }
            string name = bone.Name;
            int rank = Has(name, "upperchest") ? 3 : Has(name, "chest") ? 2 : Has(name, "spine") ? 1 : 0;
            if (rank > 0 && (rank > bestChestRank
                || (rank == bestChestRank && (anatomy.upperChest == null || bone.Position.Y > anatomy.upperChest.Position.Y))))
            {
                anatomy.upperChest = bone;
                bestChestRank = rank;
            }
            if (Has(name, "head") && anatomy.head == null)
            {
                anatomy.head = bone;
            }
            if (Has(name, "hips") || Has(name, "pelvis"))
            {
                anatomy.hips = bone;
            }
            if (Has(name, "foot"))
            {
                if (anatomy.leftFoot == null)
                {
                    anatomy.leftFoot = bone;
                }
                else if (anatomy.rightFoot == null)
                {
                    anatomy.rightFoot = bone;
                }
            }
            if (Has(name, "hand") && !Has(name, "finger"))
            {
                if (anatomy.leftHand == null)
                {
                    anatomy.leftHand = bone;
                }
                else if (anatomy.rightHand == null)
                {
                    anatomy.rightHand = bone;
                }
            }
        }
    }

    private static bool Has(string name, string word) => name.Contains(word, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The anatomy the director already holds for a unit (the story pair, the impacts, then the shot), else one
    /// holding only the unit. Never captures: capture happens when a story begins or an impact is recorded.
    /// </summary>
    internal ActorAnatomy AnatomyFor(TargetPoint? target)
    {
        if (target != null)
        {
            if (ReferenceEquals(narrative.a.anatomy.target, target))
            {
                return narrative.a.anatomy;
            }
            if (ReferenceEquals(narrative.b.anatomy.target, target))
            {
                return narrative.b.anatomy;
            }
            if (ReferenceEquals(storyImpact.attackerAnatomy.target, target))
            {
                return storyImpact.attackerAnatomy;
            }
            if (ReferenceEquals(shotImpact.attackerAnatomy.target, target))
            {
                return shotImpact.attackerAnatomy;
            }
            if (ReferenceEquals(shot.primaryAnatomy.target, target))
            {
                return shot.primaryAnatomy;
            }
            if (ReferenceEquals(shot.secondaryAnatomy.target, target))
            {
                return shot.secondaryAnatomy;
            }
        }
        return new ActorAnatomy { target = target };
    }

    /// <summary>
    /// A unit's chest (world space): 0.62 of the way from its hips to its head when both bones are known, else the
    /// point that marks a visible unit, else <paramref name="fallback"/>.
    /// </summary>
    internal Vector3 ActorChest(TargetPoint? target, Vector3 fallback)
    {
        var anatomy = AnatomyFor(target);
        if (anatomy.head != null && anatomy.hips != null)
        {
            return Vector3.Lerp(anatomy.hips.Position, anatomy.head.Position, 0.62f);
        }
        return IsVisibleTarget(target) ? target!.target!.Position : fallback;
    }
}
