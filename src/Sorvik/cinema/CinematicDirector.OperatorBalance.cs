using System.Numerics;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// The operator's balance: a slow, deterministic sway interpolated through hashed knots in time and value, and its
// scale for the shot being filmed. Pure arithmetic: no stored random state, nothing allocated.
public partial class CinematicDirector
{
    /// <summary>Stretch of the general operator's knot spacing and jitter.</summary>
    internal const float GeneralBalanceTimeScale = 1.12f;

    /// <summary>Mean seconds between the knots of a mounted operator's sway.</summary>
    internal const float MountedBalanceInterval = 1.45f;

    /// <summary>Mean seconds between the knots of the general operator's sway.</summary>
    private const float GeneralBalanceInterval = 1.1f * GeneralBalanceTimeScale;

    /// <summary>How far a general knot's time may stray from its even spacing, seconds.</summary>
    private const float GeneralBalanceJitter = 0.25f * GeneralBalanceTimeScale;

    private const float MountedBalanceJitter = 0.3f;

    /// <summary>The sway is sampled this long into its curve, so it never starts from rest on screen.</summary>
    private const float BalanceLeadSeconds = 2.8f;

    /// <summary>tan(30°): the lens factor of a 60° lens is 1.</summary>
    private const float TanThirtyDegrees = 0.57735026f;

    /// <summary>
    /// The cubic Hermite curve from <paramref name="p0"/> to <paramref name="p1"/> with end tangents
    /// <paramref name="m0"/> and <paramref name="m1"/> at <paramref name="t"/> (0..1).
    /// </summary>
    internal static Vector3 Hermite(Vector3 p0, Vector3 p1, Vector3 m0, Vector3 m1, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return p0 * (2f * t3 - 3f * t2 + 1f) + m0 * (t3 - 2f * t2 + t) + p1 * (3f * t2 - 2f * t3) + m1 * (t3 - t2);
    }

    /// <summary>
    /// The quintic curve from <paramref name="p0"/> to <paramref name="p1"/> with end velocities
    /// <paramref name="d0"/> and <paramref name="d1"/> and no acceleration at either end, at <paramref name="t"/> (0..1).
    /// </summary>
    internal static Vector3 SmoothOperatorBalance(Vector3 p0, Vector3 p1, Vector3 d0, Vector3 d1, float t)
    {
        var d = p1 - p0;
        float t3 = t * t * t, t4 = t3 * t, t5 = t4 * t;
        return p0 + d0 * t + (10f * d - 6f * d0 - 4f * d1) * t3 + (-15f * d + 8f * d0 + 7f * d1) * t4
            + (6f * d - 3f * d0 - 3f * d1) * t5;
    }

    /// <summary>A repeatable pseudo-random value in −1..1 for a knot index and a seed (32-bit unsigned arithmetic).</summary>
    internal static float BalanceHash(int index, int seed)
    {
        uint a = unchecked((uint)index * 374761393u + (uint)seed * 668265263u);
        uint h = unchecked((a ^ (a >> 13)) * 1274126177u) & 0xFFFFu;
        return h / 32767.5f - 1f;
    }

    // The seed of a sway's knots: its phase in hundredths, rounded half to even.
    private static int BalanceSeed(float phase) => (int)MathF.Round(phase * 100f, MidpointRounding.ToEven);

    /// <summary>
    /// When knot <paramref name="index"/> of the sway with <paramref name="phase"/> falls, seconds: evenly spaced
    /// (1.232 s for the general operator, 1.45 s for a mounted one) and jittered from the second knot on.
    /// </summary>
    internal static float BalanceTime(int index, float phase, bool general)
    {
        float spacing = general ? GeneralBalanceInterval : MountedBalanceInterval;
        float time = index * spacing;
        if (index < 1)
        {
            return time;
        }
        float jitter = general ? GeneralBalanceJitter : MountedBalanceJitter;
        return time + jitter * BalanceHash(index, BalanceSeed(phase) + 47);
    }

    /// <summary>
    /// The value of knot <paramref name="index"/> of the sway with <paramref name="phase"/>: zero for the first knot,
    /// else a hashed direction (a smaller third component) no longer than 0.85.
    /// </summary>
    internal static Vector3 BalanceKnot(int index, float phase)
    {
        if (index < 1)
        {
            return Vector3.Zero;
        }
        int seed = BalanceSeed(phase);
        var k = new Vector3(BalanceHash(index, seed + 5), BalanceHash(index, seed + 97), 0.3f * BalanceHash(index, seed + 211));
        float length = k.Length();
        if (length > 1f)
        {
            k /= length;
        }
        return 0.85f * k;
    }

    /// <summary>
    /// The operator's balance sway at <paramref name="time"/> seconds of the sway with <paramref name="phase"/>:
    /// degrees of pitch (x) and yaw (y), and a third component for the mounted shift. The general operator's curve
    /// is quintic between knots, a mounted operator's cubic.
    /// </summary>
    internal static Vector3 SampleOperatorBalance(bool general, float time, float phase)
    {
        float interval = general ? GeneralBalanceInterval : MountedBalanceInterval;
        float position = time / interval;
        int i = float.IsFinite(position) ? (int)MathF.Max(MathF.Floor(position), 0f) : 0;
        if (BalanceTime(i, phase, general) > time)
        {
            i--;
        }
        else if (BalanceTime(i + 1, phase, general) < time)
        {
            i++;
        }
        i = Math.Max(i, 0);

        float t0 = BalanceTime(i, phase, general), t1 = BalanceTime(i + 1, phase, general);
        var p0 = BalanceKnot(i, phase);
        var p1 = BalanceKnot(i + 1, phase);
        float h = t1 - t0;
        float u = Math.Clamp((time - t0) / h, 0f, 1f);

        Vector3 start;
        if (i >= 1)
        {
            start = (p1 - BalanceKnot(i - 1, phase)) / (t1 - BalanceTime(i - 1, phase, general));
        }
        else if (general)
        {
            // From rest at the first knot the general operator already leans toward the next one.
            start = p1.LengthSquared() <= 0.01f ? new Vector3(0.56f, 0.22f, 0f) : 0.6f * Vector3.Normalize(p1) / GeneralBalanceTimeScale;
        }
        else
        {
            start = Vector3.Zero;
        }
        var end = (BalanceKnot(i + 2, phase) - p0) / (BalanceTime(i + 2, phase, general) - t0);
        return general
            ? SmoothOperatorBalance(p0, p1, start * h, end * h, u)
            : Hermite(p0, p1, start * h, end * h, u);
    }

    /// <summary>
    /// The current shot's balance sway: <paramref name="angle"/> in degrees of pitch and yaw, scaled by the style,
    /// the family and the lens (a wider lens sways more), and for a family shot a small <paramref name="shift"/> in
    /// metres in the camera's frame. Both zero for a steady shot (strength 0 or less). Runs on game time since the
    /// shot's hand-held motion started.
    /// </summary>
    internal void SampleShoulderBalance(out Vector2 angle, out Vector3 shift)
    {
        angle = Vector2.Zero;
        shift = Vector3.Zero;
        if (!(shot.handheldStrength > 0f))
        {
            return;
        }
        bool general = shot.family == ShotFamily.General;
        float time = shot.handheldPhase + MathF.Max(Time.GameTime - shot.handheldStartedAt, 0f) + BalanceLeadSeconds;
        var b = SampleOperatorBalance(general, time, shot.handheldPhase);
        float e = ShoulderBalanceAmplitude(shot.style, general, shot.stableOverview);
        float l = LensSwayFactor(ShotLens(shot));
        angle = new Vector2(b.X * e * l, b.Y * e * l);
        if (general)
        {
            return;
        }
        float m = shot.style switch
        {
            3 => 0.025f,
            1 or 2 => 0.018f,
            _ => 0.008f,
        };
        shift = new Vector3(-b.Y, 0.7f * b.X, 0.3f * b.Z) * m;
    }

    // The sway amplitude of a shot: steady overviews least, close shots of the general operator most.
    private static float ShoulderBalanceAmplitude(int style, bool general, bool stableOverview)
    {
        if (stableOverview)
        {
            return 0.3f;
        }
        return style switch
        {
            3 => general ? 0.85f : 0.7f,
            1 or 2 => general ? 0.65f : 0.55f,
            _ => 0.4f,
        };
    }

    /// <summary>tan(half <paramref name="lens"/>) / tan(30°): 1 for a 60° lens, smaller for a longer lens.</summary>
    internal static float LensSwayFactor(float lens) => MathF.Tan(lens * 0.5f * (MathF.PI / 180f)) / TanThirtyDegrees;
}
