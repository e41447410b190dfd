using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// What a scenery damage receiver reads from a damage payload before it acts, and the one entry check every such
/// receiver begins with (<see cref="TryRead"/>). The payload is read by position and never written: it may be
/// shared by every receiver of one dispatch.
/// </summary>
public readonly struct SceneryHit
{
    /// <summary>Damage amount (position 0): above 0 and finite once the entry check passed.</summary>
    public readonly float Amount;

    /// <summary>Hit point in world space (position 1).</summary>
    public readonly Vector3 Point;

    /// <summary>Damage direction in world space, not necessarily normalised (position 2).</summary>
    public readonly Vector3 Direction;

    /// <summary>Transform of the struck collider (position 4), or none.</summary>
    public readonly Transform? Part;

    /// <summary>Hit normal in world space (position 8); zero when the payload carries none.</summary>
    public readonly Vector3 Normal;

    /// <summary>True when the payload has an eleventh position holding <see cref="DamageCause.Explosion"/>.</summary>
    public readonly bool IsExplosion;

    public SceneryHit(float amount, Vector3 point, Vector3 direction, Transform? part, Vector3 normal, bool isExplosion)
    {
        Amount = amount;
        Point = point;
        Direction = direction;
        Part = part;
        Normal = normal;
        IsExplosion = isExplosion;
    }

    /// <summary>
    /// The entry check of a scenery receiver: false while the game is paused, while <paramref name="receiver"/>
    /// is not active and enabled, for a payload without a float amount, and for an amount that is not above 0
    /// and finite (0, negative, infinite and NaN all fail). Otherwise reads the hit and answers true. A receiver
    /// that needs a higher minimum tests <see cref="Amount"/> after this.
    /// </summary>
    public static bool TryRead(TakeDamage? receiver, object?[]? payload, out SceneryHit hit)
    {
        hit = default;
        if (!(Time.TimeScale > 0f) || receiver is null || !receiver || !receiver.IsActiveAndEnabled)
        {
            return false;
        }
        if (!TryReadUnchecked(payload, out hit) || !(hit.Amount > 0f) || !float.IsFinite(hit.Amount))
        {
            hit = default;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Reads the hit without the entry check, for receivers that apply their own rules to the amount and to
    /// pauses: false only for a payload without a float amount.
    /// </summary>
    public static bool TryReadUnchecked(object?[]? payload, out SceneryHit hit)
    {
        hit = default;
        if (payload is null || payload.Length == 0 || payload[0] is not float amount)
        {
            return false;
        }
        hit = new SceneryHit(
            amount,
            At(payload, 1),
            At(payload, 2),
            payload.Length > 4 ? payload[4] as Transform : null,
            At(payload, 8),
            payload.Length > 10 && payload[10] is DamageCause.Explosion);
        return true;
    }

    private static Vector3 At(object?[] payload, int index) => payload.Length > index && payload[index] is Vector3 v ? v : Vector3.Zero;

    /// <summary>
    /// The face the hit struck: <see cref="Normal"/> when its squared length is above
    /// <paramref name="minimumSquaredLength"/>, else the reversed, normalised damage direction (zero when that is
    /// zero too).
    /// </summary>
    public Vector3 SurfaceNormal(float minimumSquaredLength)
    {
        if (Normal.LengthSquared() > minimumSquaredLength)
        {
            return Normal;
        }
        float d = Direction.LengthSquared();
        return d > 1e-12f ? -Direction / MathF.Sqrt(d) : Vector3.Zero;
    }
}
