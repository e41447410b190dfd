namespace Sorvik.Scenery.Structural;

// Standing through neighbours: a loose group of a wooden fence still stands when its contacts and the joints that
// hold it up reach footing, here or in another fence; a cut that takes joints away makes those neighbours recheck.
public sealed partial class TrunkScenery
{
    private readonly record struct FenceSection(TrunkScenery owner, int index);

    private sealed class FenceSectionComparer : IEqualityComparer<FenceSection>
    {
        public static readonly FenceSectionComparer Instance = new();

        public bool Equals(FenceSection a, FenceSection b) => ReferenceEquals(a.owner, b.owner) && a.index == b.index;

        public int GetHashCode(FenceSection s) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(s.owner) * 397 ^ s.index;
    }

    // PERF: the support walk's and the recheck's sets and queues, shared by every fence and emptied after each use.
    private static readonly HashSet<FenceSection> supportSeen = new(FenceSectionComparer.Instance);
    private static readonly Queue<FenceSection> supportPending = new();
    private static readonly HashSet<TrunkScenery> recheckVisited = new(ReferenceEqualityComparer.Instance);
    private static readonly Queue<TrunkScenery> recheckQueue = new();

    /// <summary>
    /// Whether the group of sections <paramref name="members"/>[<paramref name="start"/> .. <paramref name="end"/>)
    /// reaches footing: within a fence object through contacts in every direction, between objects only along joints
    /// towards the sections that hold the current one up. False for a fence without joints.
    /// </summary>
    public bool HasFenceSupportAcrossJoint(int[] members, int start, int end)
    {
        if (fenceJoints is null)
        {
            return false;
        }
        var seen = supportSeen;
        var pending = supportPending;
        try
        {
            for (int k = start; k < end; k++)
            {
                seen.Add(new FenceSection(this, members[k]));
            }
            for (int k = start; k < end; k++)
            {
                EnqueueSupports(this, members[k]);
            }
            while (pending.TryDequeue(out var at))
            {
                var owner = at.owner;
                owner.FindFenceSupports();
                if (owner.fenceFooting is { } footing && footing[at.index])
                {
                    return true;
                }
                var contacts = owner.pattern!.sections[at.index].contacts;
                for (int c = 0; c < contacts.Length; c++)
                {
                    EnqueueSupport(owner, contacts[c]);
                }
                EnqueueSupports(owner, at.index);
            }
            return false;
        }
        finally
        {
            seen.Clear();
            pending.Clear();
        }
    }

    private static void EnqueueSupports(TrunkScenery owner, int index)
    {
        if (owner.fenceJoints?[index] is not { } joints)
        {
            return;
        }
        for (int k = 0; k < joints.Count; k++)
        {
            if (joints[k].supportsThis)
            {
                EnqueueSupport(joints[k].other, joints[k].section);
            }
        }
    }

    private static void EnqueueSupport(TrunkScenery owner, int index)
    {
        if (!owner || !owner.IsActiveAndEnabled || owner.carrier is not null || owner.pattern is not { } p
            || (uint)index >= (uint)p.sections.Length || !owner.Present(index))
        {
            return;
        }
        var key = new FenceSection(owner, index);
        if (supportSeen.Add(key))
        {
            supportPending.Enqueue(key);
        }
    }

    /// <summary>
    /// Section <paramref name="index"/> is about to leave: the fences it is joined with are noted for a recheck
    /// (<see cref="RecheckNeighboringFences"/>). The joints themselves stay; the search passes absent sections by.
    /// </summary>
    public void LoseFenceJoints(int index)
    {
        if (fenceJoints is null || (uint)index >= (uint)fenceJoints.Length || fenceJoints[index] is not { } joints)
        {
            return;
        }
        var lost = lostFenceJoints ??= new HashSet<TrunkScenery>(ReferenceEqualityComparer.Instance);
        for (int k = 0; k < joints.Count; k++)
        {
            lost.Add(joints[k].other);
        }
    }

    /// <summary>
    /// Makes the fences that lost joints with this one recheck their support groups, and in turn the fences those
    /// lose joints with, each once; a neighbour left without support fells its loose groups on the way. The whole
    /// cascade runs now, inside the hit at <paramref name="point"/> along <paramref name="direction"/>.
    /// </summary>
    public void RecheckNeighboringFences(System.Numerics.Vector3 point, System.Numerics.Vector3 direction)
    {
        if (lostFenceJoints is not { Count: > 0 } lost)
        {
            return;
        }
        var visited = recheckVisited;
        var queue = recheckQueue;
        // A recheck started while another runs (a felled part's own hit) keeps to its own cascade.
        bool outer = visited.Count == 0;
        if (!outer)
        {
            return;
        }
        try
        {
            visited.Add(this);
            foreach (var n in lost)
            {
                queue.Enqueue(n);
            }
            lost.Clear();
            while (queue.TryDequeue(out var n))
            {
                if (!n || !n.IsActiveAndEnabled || n.carrier is not null || !visited.Add(n))
                {
                    continue;
                }
                n.FindFenceSupports();
                SceneryBroken.fenceRechecks++;
                n.SettleSupports(point, direction, neighborChanged: true);
                if (n.lostFenceJoints is { Count: > 0 } further)
                {
                    foreach (var next in further)
                    {
                        queue.Enqueue(next);
                    }
                    further.Clear();
                }
            }
        }
        finally
        {
            visited.Clear();
            queue.Clear();
        }
    }
}
