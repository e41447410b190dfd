using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Weapons.Ballistics;

/// <summary>
/// A fading trail behind a moving node, drawn as a ribbon by the object's <see cref="LineRenderer"/>: the node's
/// world position is sampled once a frame, and samples older than <see cref="time"/> seconds of level time fall
/// off the tail. Main thread only.
/// </summary>
public sealed class ProjectileTrail : Component
{
    /// <summary>Samples a trail holds; the oldest drops when full.</summary>
    public const int Capacity = 32;

    private readonly Vector3[] points = new Vector3[Capacity];
    private readonly float[] stamps = new float[Capacity];
    private readonly Vector3[] ordered = new Vector3[Capacity];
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

    /// <summary>Samples on the trail now.</summary>
    public int PointCount => count;

    private LineRenderer Line => line ??= GetComponent<LineRenderer>() ?? SceneObject.AddComponent<LineRenderer>();

    /// <summary>Forgets every sample.</summary>
    public void Clear()
    {
        count = 0;
        head = 0;
        Line.PositionCount = 0;
    }

    // A trail's line holds as many points as the trail samples: room for them when the trail is made (tracers
    // are pooled), not on a bullet's flight.
    protected override void Awake() => GetComponent<LineRenderer>()?.ReservePositions(Capacity);

    protected override void LateUpdate() => Sample(Transform.Position, Time.TimeSinceLevelLoad);

    /// <summary>Adds a sample at <paramref name="position"/> (unless the node has not moved), drops the expired ones and redraws.</summary>
    public void Sample(Vector3 position, float now)
    {
        int newest = (head + count - 1 + Capacity) % Capacity;
        if (count == 0 || points[newest] != position)
        {
            if (count == Capacity)
            {
                head = (head + 1) % Capacity;
                count--;
            }
            int slot = (head + count) % Capacity;
            points[slot] = position;
            stamps[slot] = now;
            count++;
        }
        // A moving node keeps at least its last frame's segment, so a trail shorter than a frame still reads as a
        // streak; once the node stops, the trail fades from its tail and then goes.
        newest = (head + count - 1) % Capacity;
        bool headExpired = now - stamps[newest] > time;
        while (count > 1 && now - stamps[head] > time && (count > 2 || headExpired))
        {
            head = (head + 1) % Capacity;
            count--;
        }
        if (count == 1 && headExpired)
        {
            count = 0;
        }
        for (int i = 0; i < count; i++)
        {
            ordered[i] = points[(head + i) % Capacity];
        }
        Line.SetPositions(ordered.AsSpan(0, count));
    }
}
