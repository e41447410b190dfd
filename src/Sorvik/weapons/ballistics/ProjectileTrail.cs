using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Weapons.Ballistics;

/// <summary>
/// A fading trail behind a moving node, drawn as a ribbon by the object's <see cref="LineRenderer"/>: the node's
/// world position is sampled once a frame, and the trail is the path the node covered in the last
/// <see cref="time"/> seconds of level time, wherever the frames fell (its tail is placed between the samples
/// around that moment). The line's colour and width run from its first point to its last, so the ribbon puts
/// its first point at the tail and spends the others on the newest <see cref="GlowShare"/> of the trail time:
/// the ramps glow over that short stretch behind the head, and the older rest of the trail keeps the tail's
/// look. Once the node stops, the tail runs on into it and the trail is gone <see cref="time"/> seconds later.
/// Main thread only.
/// </summary>
public sealed class ProjectileTrail : Component
{
    /// <summary>Samples a trail holds; the oldest drops when full.</summary>
    public const int Capacity = 32;

    /// <summary>Points of the drawn ribbon, tail to head.</summary>
    public const int DrawnPoints = 12;

    /// <summary>Share of the trail time, newest first, over which the line's colour and width ramps run.</summary>
    public const float GlowShare = 0.2f;

    private readonly Vector3[] points = new Vector3[Capacity];
    private readonly float[] stamps = new float[Capacity];
    private readonly Vector3[] drawn = new Vector3[DrawnPoints];
    private int head;
    private int count;
    private LineRenderer? line;

    /// <summary>Seconds a sample stays on the trail. Default 0.1.</summary>
    public float time = 0.1f;

    /// <summary>Factor on the line's widths. Default 1.</summary>
    public float widthMultiplier
    {
        get => Line.WidthMultiplier;
        set => Line.WidthMultiplier = value;
    }

    /// <summary>Samples of the path the trail holds now.</summary>
    public int PointCount => count;

    private LineRenderer Line => line ??= GetComponent<LineRenderer>() ?? SceneObject.AddComponent<LineRenderer>();

    /// <summary>Forgets every sample.</summary>
    public void Clear()
    {
        count = 0;
        head = 0;
        Line.PositionCount = 0;
    }

    // A trail's line holds as many points as the trail draws: room for them when the trail is made (tracers
    // are pooled), not on a bullet's flight.
    protected override void Awake() => GetComponent<LineRenderer>()?.ReservePositions(DrawnPoints);

    protected override void LateUpdate() => Sample(Transform.Position, Time.TimeSinceLevelLoad);

    /// <summary>Adds a sample at <paramref name="position"/> (unless the node has not moved), drops the samples the trail no longer reaches and redraws.</summary>
    public void Sample(Vector3 position, float now)
    {
        if (count == 0 || points[Index(count - 1)] != position)
        {
            if (count == Capacity)
            {
                head = (head + 1) % Capacity;
                count--;
            }
            points[Index(count)] = position;
            stamps[Index(count)] = now;
            count++;
        }
        float from = now - time;
        // The oldest sample stays while the trail's tail lies between it and the next one.
        while (count > 1 && stamps[Index(1)] <= from)
        {
            head = (head + 1) % Capacity;
            count--;
        }
        if (stamps[Index(count - 1)] <= from || time <= 0f)
        {
            // The node stopped longer ago than the trail lasts: nothing is left of it.
            count = 0;
            head = 0;
            Line.PositionCount = 0;
            return;
        }
        // The tail at the trail's full age, then ages falling evenly from the glow's share of it to 0 at the head.
        int k = 0;
        drawn[0] = PositionAt(from, ref k);
        for (int j = 1; j < DrawnPoints; j++)
        {
            float u = 1f - (j - 1) / (float)(DrawnPoints - 2);
            drawn[j] = PositionAt(now - time * GlowShare * u, ref k);
        }
        if (Vector3.DistanceSquared(drawn[0], drawn[DrawnPoints - 1]) < 1e-8f)
        {
            Line.PositionCount = 0;
            return;
        }
        Line.SetPositions(drawn);
    }

    private int Index(int i) => (head + i) % Capacity;

    // The path's position at level time t, read from the samples (before the first: the first; after the last:
    // the last). k is the sample the search starts from; times asked in rising order move it forward only.
    private Vector3 PositionAt(float t, ref int k)
    {
        if (t <= stamps[Index(0)])
        {
            return points[Index(0)];
        }
        while (k < count - 1 && stamps[Index(k + 1)] <= t)
        {
            k++;
        }
        if (k >= count - 1)
        {
            return points[Index(count - 1)];
        }
        float t0 = stamps[Index(k)], t1 = stamps[Index(k + 1)];
        float f = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
        return Vector3.Lerp(points[Index(k)], points[Index(k + 1)], f);
    }
}
