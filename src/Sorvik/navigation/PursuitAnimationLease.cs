using System.Numerics;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

/// <summary>
/// A unit's hold on its animator while it climbs: everything the climb changes, as it was when the climb took the
/// animator, so that the restore can put it back. The rig identity (animator, avatar, weapon controller and
/// weapon) binds every step: when it changes, the lease is dropped without restoring. Plain data, main thread.
/// </summary>
public sealed class PursuitAnimationLease
{
    /// <summary>The leased animator.</summary>
    public Animator? Animator;

    /// <summary>The controller the animator ran before the climb.</summary>
    public AnimatorController? Controller;

    /// <summary>The animator's avatar at acquisition.</summary>
    public HumanoidRigDescription? Avatar;

    /// <summary>The unit's weapon controller and current weapon at acquisition (none allowed).</summary>
    public Component? WeaponController, Weapon;

    /// <summary>The animator's settings at acquisition.</summary>
    public PursuitAnimatorSettings Settings;

    /// <summary>The unit's upper-body aim, or none.</summary>
    public Component? Aim;

    /// <summary>The aim's forward-target and body-offset wrappers, and their parents at acquisition.</summary>
    public Transform? AimForward, AimBody, AimForwardParent, AimBodyParent;

    /// <summary>The wrappers' local rotations at acquisition.</summary>
    public Quaternion AimForwardLocal = Quaternion.Identity, AimBodyLocal = Quaternion.Identity;

    /// <summary>The unit's procedural leg animator, or none.</summary>
    public ProceduralLegAnimator? Legs;

    public bool AimEnabled, LegsEnabled;

    /// <summary>Every inverse-kinematics component under the unit (inactive ones too) and their enabled flags, same order.</summary>
    public BipedIK?[] Ik = [];

    public bool[] IkEnabled = [];

    /// <summary>The lease serves an ascent.</summary>
    public bool Ascending;

    /// <summary>The climb has ended and the restore has not completed.</summary>
    public bool RestorePending { get; set; }

    /// <summary>Consecutive sweep refusals of the core-rig restore.</summary>
    public int RestoreSweepDenials;

    /// <summary>The climb progress last sampled, 0 to 1.</summary>
    public float Progress;

    /// <summary>The climb clip's playing time at its speed, in seconds.</summary>
    public float StateDuration;
}
