using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// Collects cast hits: either the nearest one, or every collider's nearest hit into a caller's buffer
/// (one entry per collider; a full buffer stops the search and marks the overflow).
/// </summary>
internal ref struct HitSink
{
    private readonly Span<RaycastHit> buffer;
    private readonly bool nearestOnly;
    private int count;

    private HitSink(Span<RaycastHit> buffer, bool nearestOnly)
    {
        this.buffer = buffer;
        this.nearestOnly = nearestOnly;
        count = 0;
        Nearest = default;
        HasHit = false;
        Overflowed = false;
    }

    public static HitSink ForNearest() => new(default, true);

    public static HitSink ForAll(Span<RaycastHit> buffer) => new(buffer, false);

    public RaycastHit Nearest;
    public bool HasHit;
    public bool Overflowed;

    public readonly int Count => count;

    /// <summary>True once the search can stop (a buffer query overflowed).</summary>
    public readonly bool Full => Overflowed;

    /// <summary>The farthest distance still worth testing.</summary>
    public readonly float Limit(float maxDistance) => nearestOnly && HasHit && Nearest.Distance < maxDistance ? Nearest.Distance : maxDistance;

    public void Add(in RaycastHit hit)
    {
        if (nearestOnly)
        {
            if (!HasHit || hit.Distance < Nearest.Distance)
            {
                Nearest = hit;
                HasHit = true;
            }
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(buffer[i].Collider, hit.Collider))
            {
                if (hit.Distance < buffer[i].Distance)
                {
                    buffer[i] = hit;
                }
                return;
            }
        }
        if (count == buffer.Length)
        {
            Overflowed = true;
            return;
        }
        buffer[count++] = hit;
        HasHit = true;
    }
}

/// <summary>Collects distinct colliders into a caller's buffer; a full buffer stops the search and marks the overflow.</summary>
internal ref struct ColliderSink
{
    private readonly Span<Collider> buffer;
    private readonly bool anyOnly;
    private int count;

    public ColliderSink(Span<Collider> buffer, bool anyOnly = false)
    {
        this.buffer = buffer;
        this.anyOnly = anyOnly;
        count = 0;
        Overflowed = false;
        Found = false;
    }

    public bool Overflowed;
    public bool Found;

    public readonly int Count => count;

    /// <summary>True once the search can stop.</summary>
    public readonly bool Full => Overflowed || (anyOnly && Found);

    public void Add(Collider c)
    {
        Found = true;
        if (anyOnly)
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(buffer[i], c))
            {
                return;
            }
        }
        if (count == buffer.Length)
        {
            Overflowed = true;
            return;
        }
        buffer[count++] = c;
    }

    /// <summary>Adds a collider known not to be in the buffer yet.</summary>
    public void AddDistinct(Collider c)
    {
        Found = true;
        if (anyOnly)
        {
            return;
        }
        if (count == buffer.Length)
        {
            Overflowed = true;
            return;
        }
        buffer[count++] = c;
    }

    public readonly bool Contains(Collider c)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(buffer[i], c))
            {
                return true;
            }
        }
        return false;
    }
}
