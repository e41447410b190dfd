using System.Numerics;

namespace Sorvik.Targeting;

/// <summary>
/// Computes, per observer, the 16 nearest eligible targets in view, one sampled overflow target and a status. One
/// observer per work item: item i reads the shared inputs and writes only its own header, its own 16 candidates
/// (from 16 × i) and its own scratch range (from <see cref="ScratchStride"/> × i), so items may run on any
/// threads in any order with one result. Failures are reported in the header's status, never thrown.
/// </summary>
public struct BuildTargetShortlistsJob
{
    /// <summary>Kept candidates per observer.</summary>
    public const int ShortlistCapacity = 16;

    // Inputs, read only while the job runs.
    public TargetRecord[] Targets;
    public TargetObserver[] Observers;
    public TargetHandle[] References;
    public int TargetCount, ObserverCount, ReferenceCount, MaxReferencesPerObserver, ScratchStride;

    // Outputs, one range per observer.
    public TargetShortlistHeader[] Headers;
    public TargetCandidate[] Candidates;
    public int[] SeenSlots;

    /// <summary>Builds the shortlist of observer <paramref name="index"/>.</summary>
    public readonly void Execute(int index)
    {
        int outBase = ShortlistCapacity * index;
        var kept = Candidates.AsSpan(outBase, ShortlistCapacity);
        Clear(kept);
        ref var header = ref Headers[index];
        header = new TargetShortlistHeader(TargetShortlistStatus.Success, 0, TargetHandle.Invalid, 0, 0);
        var observer = Observers[index];
        if (!ValidObserver(observer))
        {
            header = header with { Status = TargetShortlistStatus.InvalidObserver };
            return;
        }
        var seen = SeenSlots.AsSpan(ScratchStride * index, ScratchStride);
        seen.Fill(-1);
        int count = 0, overflowCount = 0, stale = 0;
        var overflow = TargetHandle.Invalid;
        bool narrowed = observer.DistanceNarrowedRangedView;
        int end = observer.ReferenceOffset + observer.ReferenceCount;
        for (int r = observer.ReferenceOffset; r < end; r++)
        {
            var handle = References[r];
            if (handle == TargetHandle.Invalid)
            {
                continue;
            }
            if (handle.Slot < 0 || handle.Generation != observer.Generation || handle.Slot >= TargetCount || Targets[handle.Slot].Handle != handle)
            {
                stale++;
                continue;
            }
            ref readonly var target = ref Targets[handle.Slot];
            if (!target.Eligible || handle == observer.Self || target.RootId == observer.RootId)
            {
                continue;
            }
            if (handle != observer.Defensive)
            {
                if ((uint)target.Team >= 64u)
                {
                    FailTarget(ref header, kept, stale);
                    return;
                }
                if ((observer.HateMask & (1ul << target.Team)) == 0)
                {
                    continue;
                }
            }
            if (!TryMarkSeen(seen, handle.Slot))
            {
                continue;
            }
            var d = target.Position - observer.Position;
            float distanceSq = d.LengthSquared();
            if (!IsFinite(target.Position) || !float.IsFinite(distanceSq))
            {
                FailTarget(ref header, kept, stale);
                return;
            }
            var h = new Vector3(d.X, 0f, d.Z);
            bool inView = narrowed ? WithinNarrowedFov(d, h, observer.Forward, observer.NarrowedCosHalfFov) : WithinFov(h, observer.Forward, observer.CosHalfFov);
            if (distanceSq > observer.SightRangeSquared
                || (!inView && !(observer.OmnidirectionalRangeSquared > 0f && distanceSq <= observer.OmnidirectionalRangeSquared)))
            {
                continue;
            }
            if (count >= ShortlistCapacity && distanceSq >= kept[ShortlistCapacity - 1].DistanceSquared)
            {
                overflowCount++;
                uint mix = unchecked(((uint)observer.SearchGeneration * 16777619u) ^ ((uint)target.InstanceId * 486187739u));
                if (overflow == TargetHandle.Invalid || mix % (uint)overflowCount == 0)
                {
                    overflow = handle;
                }
                continue;
            }
            // Sorted by distance; an equal distance goes after the ones already kept.
            int slot = Math.Min(count, ShortlistCapacity - 1);
            while (slot > 0 && distanceSq < kept[slot - 1].DistanceSquared)
            {
                kept[slot] = kept[slot - 1];
                slot--;
            }
            kept[slot] = new TargetCandidate(handle, distanceSq);
            count = Math.Min(count + 1, ShortlistCapacity);
        }
        header = new TargetShortlistHeader(TargetShortlistStatus.Success, count, overflow, overflowCount, stale);
    }

    /// <summary>The observer's inputs are usable: a live epoch, its reference range inside the array, finite numbers, a horizontal unit forward, cones within [-1, 1].</summary>
    public readonly bool ValidObserver(in TargetObserver o)
    {
        if (o.Generation == 0 || o.ReferenceOffset < 0 || o.ReferenceCount < 0 || o.ReferenceCount > MaxReferencesPerObserver
            || (long)o.ReferenceOffset + o.ReferenceCount > ReferenceCount)
        {
            return false;
        }
        if (!IsFinite(o.Position) || !IsFinite(o.Forward) || o.Forward.Y != 0f || MathF.Abs(o.Forward.LengthSquared() - 1f) > 0.001f)
        {
            return false;
        }
        if (!float.IsFinite(o.SightRangeSquared) || o.SightRangeSquared < 0f || !float.IsFinite(o.OmnidirectionalRangeSquared) || o.OmnidirectionalRangeSquared < 0f)
        {
            return false;
        }
        // NaN fails these comparisons too.
        if (!(MathF.Abs(o.CosHalfFov) <= 1f) || (o.DistanceNarrowedRangedView && !(MathF.Abs(o.NarrowedCosHalfFov) <= 1f)))
        {
            return false;
        }
        return o.SearchGeneration >= 0;
    }

    /// <summary>Inside the horizontal cone of cosine <paramref name="cosHalf"/> about <paramref name="forward"/>; a target straight above or below is in no cone.</summary>
    public static bool WithinFov(Vector3 horizontal, Vector3 forward, float cosHalf)
    {
        float hSq = horizontal.LengthSquared();
        if (hSq <= 0.000001f)
        {
            return false;
        }
        float dot = Vector3.Dot(forward, horizontal);
        return cosHalf >= 0f ? dot >= 0f && dot * dot >= cosHalf * cosHalf * hSq : dot >= MathF.Sqrt(hSq) * cosHalf;
    }

    /// <summary>Inside the cone and no farther than 75 (scaled by |d| / |h|) from the forward axis.</summary>
    public static bool WithinNarrowedFov(Vector3 direction, Vector3 horizontal, Vector3 forward, float cosHalf)
    {
        if (!WithinFov(horizontal, forward, cosHalf))
        {
            return false;
        }
        float hSq = horizontal.LengthSquared();
        float dot = Vector3.Dot(horizontal, forward);
        float lateral = hSq - dot * dot;
        if (!(lateral > 0f))
        {
            lateral = 0f;
        }
        return direction.LengthSquared() * lateral <= hSq * 5625f + 0.0001f;
    }

    // An open-addressing set of slots in the observer's scratch: false when the slot is there already.
    private static bool TryMarkSeen(Span<int> seen, int slot)
    {
        int mask = seen.Length - 1;
        int i = (int)(unchecked((uint)slot * 0x9E3779B1u) & (uint)mask);
        while (true)
        {
            int held = seen[i];
            if (held == slot)
            {
                return false;
            }
            if (held == -1)
            {
                seen[i] = slot;
                return true;
            }
            i = (i + 1) & mask;
        }
    }

    private static void FailTarget(ref TargetShortlistHeader header, Span<TargetCandidate> kept, int stale)
    {
        Clear(kept);
        header = new TargetShortlistHeader(TargetShortlistStatus.InvalidTarget, 0, TargetHandle.Invalid, 0, stale);
    }

    private static void Clear(Span<TargetCandidate> kept) => kept.Fill(new TargetCandidate(TargetHandle.Invalid, float.PositiveInfinity));

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
