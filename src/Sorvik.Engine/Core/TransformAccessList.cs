using Sorvik.Engine.Core.Jobs;

namespace Sorvik.Engine.Core;

/// <summary>
/// A dense list of transforms that worker jobs read (<see cref="TransformReadJob"/>) and write
/// (<see cref="TransformWriteJob"/>) by list index. Entries are appended at the end and removed by moving the last
/// entry into the freed index, so indices stay dense and a caller keeping its own per-entry data moves one entry's
/// data along with it.
/// <para>
/// The list also files its entries by hierarchy: entries below one top root form one write group, written by one
/// thread. A write marks the written transform's subtree dirty and may lay out its root's walk order, so two
/// threads must never write into one tree; trees with different top roots share nothing. The filing is made at
/// <see cref="Append"/> and checked again before a write job whenever any hierarchy changed since. Main thread only,
/// except inside the jobs.
/// </para>
/// </summary>
public sealed class TransformAccessList
{
    /// <summary>Entries one chunk of a check of the filing looks at.</summary>
    private const int CheckChunk = 64;

    private readonly Transform?[] transforms;
    // Per entry: its write group and the group's next and previous entries (-1 at either end).
    private readonly int[] groupOf, next, previous;

    // Per group: its top root, first and last entries, entry count and place in the list of live groups. A group's
    // entries are chained in the order they were filed, so a group is written in list order as appended.
    private Transform?[] groupRoot;
    private int[] groupHead, groupTail, groupSize, groupPlace;
    // The live groups, densely; and the group numbers freed, to be used again first.
    private int[] liveGroups;
    private int liveCount;
    private int[] freeGroups;
    private int freeCount;
    private int groupsMade;
    private readonly Dictionary<Transform, int> groupByRoot;

    // The hierarchy version at which every entry was last found below its group's root.
    private long filedAtVersion;
    // Set by the check of the filing when an entry has moved to another tree.
    private int misfiled;
    private readonly Action<int> checkFiling;
    private int count;

    /// <param name="capacity">Entries the list can hold; at least 0.</param>
    public TransformAccessList(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        transforms = new Transform?[capacity];
        groupOf = new int[capacity];
        next = new int[capacity];
        previous = new int[capacity];
        int groups = Math.Min(capacity, 64);
        groupRoot = new Transform?[groups];
        groupHead = new int[groups];
        groupTail = new int[groups];
        groupSize = new int[groups];
        groupPlace = new int[groups];
        liveGroups = new int[groups];
        freeGroups = new int[groups];
        groupByRoot = new Dictionary<Transform, int>(groups, ReferenceEqualityComparer.Instance);
        checkFiling = CheckFiling;
        filedAtVersion = SceneObject.HierarchyVersion;
    }

    /// <summary>Entries held.</summary>
    public int Count => count;

    /// <summary>Entries the list can hold.</summary>
    public int Capacity => transforms.Length;

    /// <summary>The transform at <paramref name="index"/>.</summary>
    public Transform this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            return transforms[index]!;
        }
    }

    /// <summary>Write groups: the distinct top roots of the entries, as last filed.</summary>
    public int GroupCount => liveCount;

    /// <summary>
    /// Adds <paramref name="transform"/> at index <see cref="Count"/> and answers that index. A transform may be
    /// listed once only, which the caller keeps to (the list does not look). Main thread only.
    /// </summary>
    /// <exception cref="ArgumentNullException">No transform.</exception>
    /// <exception cref="InvalidOperationException">The list is full.</exception>
    public int Append(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (count == transforms.Length)
        {
            throw new InvalidOperationException("The transform access list is full.");
        }
        int index = count++;
        transforms[index] = transform;
        File(index, transform.Root);
        return index;
    }

    /// <summary>
    /// Removes the entry at <paramref name="index"/> by moving the last entry into it. Answers the index the moved
    /// entry had (the new <see cref="Count"/>), or -1 when the removed entry was the last and nothing moved. Main
    /// thread only.
    /// </summary>
    public int RemoveAtSwapBack(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        Unfile(index);
        int last = --count;
        if (index == last)
        {
            transforms[last] = null;
            return -1;
        }
        transforms[index] = transforms[last];
        transforms[last] = null;
        // The moved entry keeps its group and its neighbours, which now point at its new index.
        int g = groupOf[last];
        groupOf[index] = g;
        next[index] = next[last];
        previous[index] = previous[last];
        if (previous[index] >= 0)
        {
            next[previous[index]] = index;
        }
        else
        {
            groupHead[g] = index;
        }
        if (next[index] >= 0)
        {
            previous[next[index]] = index;
        }
        else
        {
            groupTail[g] = index;
        }
        return last;
    }

    /// <summary>Removes every entry. Main thread only.</summary>
    public void Clear()
    {
        Array.Clear(transforms, 0, count);
        count = 0;
        ClearGroups();
    }

    // The filing ------------------------------------------------------------------------------------------------

    internal int GroupHead(int liveGroup) => groupHead[liveGroups[liveGroup]];

    internal int NextInGroup(int index) => next[index];

    internal Transform TransformAt(int index) => transforms[index]!;

    /// <summary>
    /// Makes the filing current before a write job: when any hierarchy changed since it was last found right, every
    /// entry's top root is checked on <paramref name="pool"/>, and the entries are filed again when one moved.
    /// Allocates nothing unless the filing needs room for more groups than it ever had.
    /// </summary>
    internal void PrepareGroups(WorkerPool pool)
    {
        long version = SceneObject.HierarchyVersion;
        if (version == filedAtVersion)
        {
            return;
        }
        misfiled = 0;
        pool.Run((count + CheckChunk - 1) / CheckChunk, checkFiling, "transform filing");
        if (Volatile.Read(ref misfiled) != 0)
        {
            ClearGroups();
            for (int i = 0; i < count; i++)
            {
                File(i, transforms[i]!.Root);
            }
        }
        filedAtVersion = version;
    }

    // Looks whether the entries of one chunk still lie below their groups' roots (read-only: Root keeps its own
    // answer safely for readers on several threads).
    private void CheckFiling(int chunk)
    {
        int end = Math.Min(count, (chunk + 1) * CheckChunk);
        for (int i = chunk * CheckChunk; i < end; i++)
        {
            if (!ReferenceEquals(transforms[i]!.Root, groupRoot[groupOf[i]]))
            {
                Volatile.Write(ref misfiled, 1);
                return;
            }
        }
    }

    private void File(int index, Transform root)
    {
        if (!groupByRoot.TryGetValue(root, out int g))
        {
            g = NewGroup();
            groupRoot[g] = root;
            groupHead[g] = -1;
            groupTail[g] = -1;
            groupSize[g] = 0;
            groupPlace[g] = liveCount;
            liveGroups[liveCount++] = g;
            groupByRoot.Add(root, g);
        }
        groupOf[index] = g;
        next[index] = -1;
        previous[index] = groupTail[g];
        if (groupTail[g] >= 0)
        {
            next[groupTail[g]] = index;
        }
        else
        {
            groupHead[g] = index;
        }
        groupTail[g] = index;
        groupSize[g]++;
    }

    private void Unfile(int index)
    {
        int g = groupOf[index];
        if (previous[index] >= 0)
        {
            next[previous[index]] = next[index];
        }
        else
        {
            groupHead[g] = next[index];
        }
        if (next[index] >= 0)
        {
            previous[next[index]] = previous[index];
        }
        else
        {
            groupTail[g] = previous[index];
        }
        if (--groupSize[g] > 0)
        {
            return;
        }
        groupByRoot.Remove(groupRoot[g]!);
        groupRoot[g] = null;
        int place = groupPlace[g];
        int moved = liveGroups[--liveCount];
        liveGroups[place] = moved;
        groupPlace[moved] = place;
        freeGroups[freeCount++] = g;
    }

    private int NewGroup()
    {
        if (freeCount > 0)
        {
            return freeGroups[--freeCount];
        }
        if (groupsMade == groupRoot.Length)
        {
            int size = Math.Min(transforms.Length, Math.Max(16, groupsMade * 2));
            Array.Resize(ref groupRoot, size);
            Array.Resize(ref groupHead, size);
            Array.Resize(ref groupTail, size);
            Array.Resize(ref groupSize, size);
            Array.Resize(ref groupPlace, size);
            Array.Resize(ref liveGroups, size);
            Array.Resize(ref freeGroups, size);
        }
        return groupsMade++;
    }

    private void ClearGroups()
    {
        Array.Clear(groupRoot, 0, groupsMade);
        groupByRoot.Clear();
        liveCount = 0;
        freeCount = 0;
        groupsMade = 0;
    }
}
