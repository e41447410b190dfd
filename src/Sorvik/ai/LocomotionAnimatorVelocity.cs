using System.Numerics;

namespace Sorvik.Ai;

/// <summary>Turns a unit's movement into walk-animation parameters.</summary>
public static class LocomotionAnimatorVelocity
{
    /// <summary>Animator parameter of the locomotion cadence.</summary>
    public const string LocomotionCadenceAnimatorParameter = "LocomotionCadence";

    /// <summary>Gait signal while running.</summary>
    public const float RunningGait = 0.7f;

    /// <summary>
    /// The horizontal velocity as a share of <paramref name="actorScale"/> × <paramref name="referenceSpeed"/>
    /// (shortened to length 1), and the gait signal: 0.7 while running, else the share's length up to 0.2. A unit
    /// starts running at a share of 0.92 and keeps running while it stays above 0.82 (<paramref name="running"/>
    /// is kept by the caller). A scale that is not finite or at most 0.0001 counts as 1.
    /// </summary>
    public static Vector3 Evaluate(Vector3 velocity, float actorScale, float referenceSpeed, ref bool running, out float gait)
    {
        float scale = Sane(actorScale) * Sane(referenceSpeed);
        var normalised = new Vector3(velocity.X, 0f, velocity.Z) / scale;
        float length = normalised.Length();
        if (!float.IsFinite(length))
        {
            normalised = Vector3.Zero;
            length = 0f;
        }
        running = running ? length > 0.82f : length >= 0.92f;
        if (length > 1f)
        {
            normalised /= length;
        }
        gait = running ? RunningGait : MathF.Min(length, 0.2f);
        return normalised;
    }

    /// <summary>The per-frame smoothing factor of the walk parameters: 1 − e^(−13 × max(delta, 0)).</summary>
    public static float GetBlendFactor(float delta) => 1f - MathF.Exp(-13f * MathF.Max(delta, 0f));

    private static float Sane(float scale) => float.IsFinite(scale) && scale > 0.0001f ? scale : 1f;
}
