using System;
using System.Runtime.CompilerServices;
using Sorvik.Engine.Animation;

namespace Sorvik.CrowdAnimation.Controllers;

// What every family controller shares with the bolt rifle: the parameter name hashes (the other two-layer
// families copy these into their own statics) and the five-point directional blend.
public sealed partial class RifleBoltControllerBatch
{
    public static readonly int XHash = AnimatorHash.Of("X");
    public static readonly int YHash = AnimatorHash.Of("Y");
    public static readonly int MagnitudeHash = AnimatorHash.Of("Magnitude");
    public static readonly int AttackHash = AnimatorHash.Of("Attack");
    public static readonly int CadenceHash = AnimatorHash.Of("LocomotionCadence");
    public static readonly int AttackingHash = AnimatorHash.Of("Attacking");
    public static readonly int ReloadingHash = AnimatorHash.Of("Reloading");
    public static readonly int SecondaryHash = AnimatorHash.Of("UseSecondary");
    public static readonly int BoltingHash = AnimatorHash.Of("isBolting");
    public static readonly int SingleInsertHash = AnimatorHash.Of("SingleInsert");

    /// <summary>
    /// Weights of a five-point directional blend: idle at the centre, forward, backward, left and right on the
    /// axes at <paramref name="radius"/>. Inside the diamond |x| + |y| ≤ radius idle takes the rest of the
    /// weight; outside it idle is 0 and the two directional weights are scaled to sum to 1.
    /// </summary>
    /// <exception cref="ArgumentException">A coordinate is not finite, or the radius is not finite and above 0.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static RifleDirectionalWeights DirectionalWeights(float x, float y, float radius)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(radius) || !(radius > 0f))
        {
            ThrowInvalidCoordinate();
        }
        double a = Math.Abs((double)x) / radius;
        double b = Math.Abs((double)y) / radius;
        double s = a + b;
        double m = Math.Max(1.0, s);
        return new RifleDirectionalWeights
        {
            Idle = (float)Math.Max(0.0, 1.0 - s),
            Forward = y >= 0f ? (float)(b / m) : 0f,
            Backward = y < 0f ? (float)(b / m) : 0f,
            Left = x < 0f ? (float)(a / m) : 0f,
            Right = x >= 0f ? (float)(a / m) : 0f,
        };
    }

    private static void ThrowInvalidCoordinate() => throw new ArgumentException("Invalid blend coordinate.");
}
