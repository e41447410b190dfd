using Sorvik.Engine.Core;

namespace Sorvik.Engine.Animation;

/// <summary>
/// The procedural leg layer of a walking body: which animator it follows, whether it calibrates itself to that
/// animator's rig, whether it steps with physics, and its blend weight. The blend eases towards
/// <see cref="MovingBlend"/> while the body moves and towards 1 while it stands, by clamp(6 × frame time) of the
/// remaining distance each frame. Foot placement is not done here: the blend and switches are what gameplay
/// code reads. Main thread only.
/// </summary>
public sealed class ProceduralLegAnimator : Component
{
    /// <summary>The blend weight aimed at while the body moves.</summary>
    public const float MovingBlend = 0.02f;

    /// <summary>The blend weight aimed at while the body stands.</summary>
    public const float StandingBlend = 1f;

    /// <summary>Rate of the blend's easing, per second.</summary>
    public const float BlendRate = 6f;

    private const float SnapDistance = 1e-4f;

    /// <summary>The animator whose pose the legs follow; null for none.</summary>
    public Animator? Animator { get; set; }

    /// <summary>Calibrates the leg layer to the driven animator's rig. On by default.</summary>
    public bool Calibrate { get; set; } = true;

    /// <summary>Steps with the fixed physics steps instead of the frame. Off by default.</summary>
    public bool AnimatePhysics { get; set; }

    /// <summary>Whether the body is moving this frame; the owner writes it.</summary>
    public bool Moving { get; set; }

    /// <summary>The current blend weight, 0 to 1; starts standing at 1.</summary>
    public float Blend { get; set; } = StandingBlend;

    /// <summary>Eases <see cref="Blend"/> towards the moving or standing weight by <paramref name="deltaTime"/>.</summary>
    public void Advance(float deltaTime)
    {
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime))
        {
            return;
        }
        float target = Moving ? MovingBlend : StandingBlend;
        float f = Math.Clamp(BlendRate * deltaTime, 0f, 1f);
        float next = Blend + (target - Blend) * f;
        // Easing alone approaches the target without ever reaching it in floats; readers test for the standing
        // weight exactly, so the last step lands on it.
        Blend = f >= 1f || MathF.Abs(target - next) < SnapDistance ? target : next;
    }

    protected override void Update() => Advance(Time.DeltaTime);
}
