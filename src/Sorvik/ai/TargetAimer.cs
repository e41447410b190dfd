using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>
/// Moves <see cref="target"/> smoothly between a primary target and a modifier target, so a look or aim target can
/// switch without jumps: two carriers follow the primary and the modifier at 2 × <see cref="decay_speed"/> per
/// second, and a new modifier pulls the target to its carrier over 1 / <see cref="decay_speed"/> s, after which it
/// returns to the primary over the same time. Point targets stand in two helper transforms of its own.
/// </summary>
public sealed class TargetAimer : Component
{
    /// <summary>The transform driven by the blend.</summary>
    public Transform? target;

    /// <summary>The initial primary target and the initial modifier target.</summary>
    public Transform?[] defaults = new Transform?[2];

    /// <summary>Carry the blended primary and modifier positions.</summary>
    public Transform? transitionPrimary, transitionSecondary;

    /// <summary>Rate of all three blends, per second.</summary>
    public float decay_speed = 1f;

    /// <summary>Two transforms that stand for point targets (made on the first frame when missing).</summary>
    public Transform? target_helper_invis, target_helper_invis_2;

    // ---- Runtime state ----

    /// <summary>The current primary and modifier targets.</summary>
    public Transform? primaryTarget, modifierTarget;

    /// <summary>Blend from <see cref="transitionPrimary"/> (0) to <see cref="transitionSecondary"/> (1).</summary>
    public float lerp01;

    /// <summary><see cref="lerp01"/> is rising toward 1.</summary>
    public bool ramp;

    /// <summary>Where the carriers stood when their target last changed.</summary>
    public Vector3 preSwitchPrimaryPosition, preSwitchSecondaryPosition;

    /// <summary>Progress of the carriers toward their targets.</summary>
    public float primaryTargetLerp, secondaryTargetLerp;

    /// <summary>Position of the primary target when it was set.</summary>
    public Vector3 old_pos;

    /// <summary>Makes <paramref name="next"/> the primary target; its carrier starts over from where it stands.</summary>
    public void setPrimaryTarget(Transform? next)
    {
        if (ReferenceEquals(next, primaryTarget))
        {
            return;
        }
        preSwitchPrimaryPosition = PositionOf(transitionPrimary);
        primaryTargetLerp = 0f;
        primaryTarget = next;
        old_pos = PositionOf(next);
    }

    /// <summary>
    /// Makes a point the primary target through the helper transform that is not the current primary, so the blend
    /// starts from the previous one; a point within 0.00001 of the last one is ignored.
    /// </summary>
    public void setPrimaryTarget(Vector3 point)
    {
        if (Vector3.Distance(point, old_pos) <= 0.00001f)
        {
            return;
        }
        EnsureHelpers();
        var helper = ReferenceEquals(primaryTarget, target_helper_invis) ? target_helper_invis_2! : target_helper_invis!;
        helper.Position = point;
        setPrimaryTarget(helper);
    }

    /// <summary>Makes <paramref name="next"/> the modifier target and starts the ramp toward it.</summary>
    public void setModifierTarget(Transform? next)
    {
        preSwitchSecondaryPosition = PositionOf(transitionSecondary);
        modifierTarget = next;
        secondaryTargetLerp = 0f;
        ramp = true;
    }

    protected override void Start()
    {
        EnsureHelpers();
        var first = defaults.Length > 0 ? defaults[0] : null;
        var second = defaults.Length > 1 ? defaults[1] : null;
        if (transitionPrimary is not null && first is not null)
        {
            transitionPrimary.LocalPosition = first.LocalPosition;
        }
        if (transitionSecondary is not null && transitionPrimary is not null)
        {
            transitionSecondary.LocalPosition = transitionPrimary.LocalPosition;
        }
        setPrimaryTarget(first);
        setModifierTarget(second);
        if (target is not null && transitionSecondary is not null)
        {
            target.LocalPosition = transitionSecondary.LocalPosition;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        primaryTargetLerp = Math.Clamp(primaryTargetLerp + 2f * dt * decay_speed, 0f, 1f);
        secondaryTargetLerp = Math.Clamp(secondaryTargetLerp + 2f * dt * decay_speed, 0f, 1f);
        if (ramp)
        {
            lerp01 += dt * decay_speed;
            if (lerp01 >= 1f)
            {
                ramp = false;
                lerp01 = 1f;
            }
        }
        else if (lerp01 > 0f)
        {
            lerp01 = MathF.Max(0f, lerp01 - dt * decay_speed);
        }
        // A carrier without a target holds where it last was.
        var primary = Vector3.Lerp(preSwitchPrimaryPosition, primaryTarget is not null ? primaryTarget.Position : preSwitchPrimaryPosition, primaryTargetLerp);
        var secondary = Vector3.Lerp(preSwitchSecondaryPosition, modifierTarget is not null ? modifierTarget.Position : preSwitchSecondaryPosition,
            secondaryTargetLerp);
        if (transitionPrimary is not null)
        {
            transitionPrimary.Position = primary;
        }
        if (transitionSecondary is not null)
        {
            transitionSecondary.Position = secondary;
        }
        if (target is not null)
        {
            target.Position = Vector3.Lerp(primary, secondary, Math.Clamp(lerp01, 0f, 1f));
        }
    }

    protected override void OnDestroy()
    {
        if (target_helper_invis is not null)
        {
            Destroy(target_helper_invis.SceneObject);
        }
        if (target_helper_invis_2 is not null)
        {
            Destroy(target_helper_invis_2.SceneObject);
        }
    }

    private void EnsureHelpers()
    {
        target_helper_invis ??= new SceneObject("target_helper_invis").Transform;
        target_helper_invis_2 ??= new SceneObject("target_helper_invis_2").Transform;
    }

    private static Vector3 PositionOf(Transform? t) => t is not null ? t.Position : Vector3.Zero;
}
