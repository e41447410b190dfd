using Sorvik.Engine.Core;

namespace Sorvik.Ai;

// Cell lists that outgrow their room swap to a bigger spare from a shared pool made at Play, so units crowding
// into a cell allocate nothing in a battle; every cell keeps only its small start room, whatever the map's size.
public sealed partial class SpatialGrid
{
    /// <summary>Smallest spare list's room: twice a cell's start room.</summary>
    public const int SmallestSpareCellList = InitialCellCapacity * 2;

    // Spares by room: index k holds lists with room SmallestSpareCellList << k.
    private static readonly List<Stack<List<SpatialGridEntity>>> spareCellLists = new();

    /// <summary>Spare cell lists waiting in the pool, of every room.</summary>
    public static int SpareCellListCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < spareCellLists.Count; i++)
            {
                n += spareCellLists[i].Count;
            }
            return n;
        }
    }

    /// <summary>Attack sounds made a frame after Play until every unit has one (the press itself makes none).</summary>
    public const int AttackSoundsPerFrame = 16;

    private const string AttackSoundPrewarmStep = "Sorvik.Perception.AttackSoundPrewarm";

    // Attack sounds the fill begun at Play makes, in all.
    private static int attackSoundsWanted;

    /// <summary>
    /// Play was pressed with <paramref name="units"/> units loaded (or, when negative, as many as are loaded in
    /// the next frame): spare cell lists for every filed entity and an attack sound per unit, made by the fill of
    /// those sounds (see <see cref="PrewarmAttackSounds"/>), <see cref="AttackSoundsPerFrame"/> a frame from the
    /// next frame on, so a large battle's Play does not stall. A shot before the fill ends takes a pooled sound
    /// or makes its own, as when the pool is empty.
    /// </summary>
    public static void PrepareForBattle(int units = -1)
    {
        StopAttackSoundPrewarm();
        attackSoundsWanted = units < 0 ? -1 : Math.Min(units, MadeAtPlay);
        FrameLoop.InsertAfter(FrameSteps.Update, AttackSoundPrewarmStep, PrewarmSomeStep);
    }

    private static readonly Sorvik.Engine.Diagnostics.ProfilerMarker fillMarker = new("Sorvik.Play.Fill.AttackSounds");

    private static void PrewarmSomeStep()
    {
        using var _ = fillMarker.Auto();
        if (attackSoundsWanted < 0)
        {
            attackSoundsWanted = AI.CountLoaded(MadeAtPlay);
        }
        if (FillSome())
        {
            StopAttackSoundPrewarm();
        }
    }

    // One frame's share of the fill: some attack sounds, then some spare cell lists; true when nothing is left
    // (or nothing can be made: no grid or template).
    private static bool FillSome()
    {
        int before = attackSoundsMade;
        PrewarmAttackSounds(Math.Min(attackSoundsWanted, attackSoundsMade + AttackSoundsPerFrame));
        if (attackSoundsMade < attackSoundsWanted && attackSoundsMade > before)
        {
            return false;
        }
        return PrepareSpareCellLists(registeredEntities.Count + attackSoundsMade, SpareCellListsPerFrame) < SpareCellListsPerFrame;
    }

    /// <summary>Spare cell lists made a frame by the fill begun at Play.</summary>
    public const int SpareCellListsPerFrame = 128;

    /// <summary>Stops the fill of attack sounds and spare cell lists begun at Play; what it made stays pooled.</summary>
    internal static void StopAttackSoundPrewarm() => FrameLoop.Remove(AttackSoundPrewarmStep);

    /// <summary>
    /// Makes spare cell lists for <paramref name="entities"/> filed entities: of each room r from
    /// <see cref="SmallestSpareCellList"/> up to the first at least the whole count, enough for every entity to
    /// stand in cells of that room (2 × entities / r, at least one), less those already spare; at most
    /// <paramref name="budget"/> lists, and the number made.
    /// </summary>
    public static int PrepareSpareCellLists(int entities, int budget = int.MaxValue)
    {
        int made = 0;
        int k = 0;
        for (int room = SmallestSpareCellList; ; room *= 2, k++)
        {
            if (spareCellLists.Count <= k)
            {
                spareCellLists.Add(new Stack<List<SpatialGridEntity>>());
            }
            var stack = spareCellLists[k];
            int want = Math.Max(1, 2 * entities / room);
            stack.EnsureCapacity(want);
            while (stack.Count < want)
            {
                if (made == budget)
                {
                    return made;
                }
                stack.Push(new List<SpatialGridEntity>(room));
                made++;
            }
            if (room >= entities || room > int.MaxValue / 2)
            {
                break;
            }
        }
        return made;
    }

    // Files an entity in a bucket; a full list is first swapped for a spare with twice its room when one waits,
    // keeping its order, and goes back to the pool itself emptied.
    private static void AddToCell(List<SpatialGridEntity>[] buckets, int bucket, SpatialGridEntity entity)
    {
        var list = buckets[bucket];
        if (list.Count == list.Capacity && list.Count >= InitialCellCapacity && TakeSpareCellList(list.Capacity * 2) is { } bigger)
        {
            bigger.AddRange(list);
            list.Clear();
            ReturnSpareCellList(list);
            buckets[bucket] = bigger;
            list = bigger;
        }
        list.Add(entity);
    }

    private static List<SpatialGridEntity>? TakeSpareCellList(int room)
    {
        int k = SpareClass(room);
        return k >= 0 && k < spareCellLists.Count && spareCellLists[k].TryPop(out var list) ? list : null;
    }

    private static void ReturnSpareCellList(List<SpatialGridEntity> list)
    {
        int k = SpareClass(list.Capacity);
        if (k >= 0 && k < spareCellLists.Count && spareCellLists[k].Count < spareCellLists[k].Capacity)
        {
            spareCellLists[k].Push(list);
        }
    }

    // The pool class of a room that is exactly SmallestSpareCellList times a power of two, else -1.
    private static int SpareClass(int room)
    {
        if (room < SmallestSpareCellList || room % SmallestSpareCellList != 0)
        {
            return -1;
        }
        int ratio = room / SmallestSpareCellList;
        return (ratio & (ratio - 1)) == 0 ? System.Numerics.BitOperations.Log2((uint)ratio) : -1;
    }

    private static void ClearSpareCellLists() => spareCellLists.Clear();
}
