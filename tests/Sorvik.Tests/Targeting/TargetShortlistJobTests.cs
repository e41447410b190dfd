/*
 * Checks how a batch picks a short, nearest-first list of targets for its observers, and how it
 * guards its buffers. Observer and Target build the value records, Wave sizes a batch and copies
 * them in, and Run executes it on workers or on the calling thread before reading the header and
 * candidates back. Capacity has to be declared before the buffers are filled, and a scheduled wave
 * completed before its results are read. Tests share no batch. The last test uses reflection
 * instead, to keep the module's signatures free of engine types.
 */
using System.Numerics;
using System.Reflection;
using Sorvik.Engine.Core;
using Sorvik.Targeting;

namespace Sorvik.Tests.Targeting;

public sealed class TargetShortlistJobTests
{
    /// <summary>
    /// Generation stamped on observers and target handles alike; a handle of another generation,
    /// such as Epoch - 1, no longer matches.
    /// </summary>
    private const int Epoch = 7;

    // One observer at the origin looking along +Z with a 120 degree cone, range 100, hating team 2.
    private static TargetObserver Observer(int offset, int count, Vector3? forward = null, TargetHandle? self = null, TargetHandle? defensive = null) =>
        new(Epoch, offset, count, self ?? TargetHandle.Invalid, defensive ?? TargetHandle.Invalid, RootId: 900, HateMask: 1ul << 2,
            Vector3.Zero, forward ?? Vector3.UnitZ, SightRangeSquared: 100f * 100f, CosHalfFov: MathF.Cos(MathF.PI / 3f),
            OmnidirectionalRangeSquared: 0f, NarrowedCosHalfFov: 0.5f, DistanceNarrowedRangedView: false, SearchGeneration: 3);

    /// <summary>
    /// The slot must equal the record's index in the array given to Wave, as handles are resolved
    /// by slot. A negative rootId becomes 100 + slot, which stays clear of the observer's root 900
    /// for the few slots used here.
    /// </summary>
    private static TargetRecord Target(int slot, Vector3 position, int team = 2, bool eligible = true, int rootId = -1) =>
        new(new TargetHandle(slot, Epoch), position, rootId < 0 ? 100 + slot : rootId, team, 500 + slot, eligible);

    /// <summary>
    /// The caller owns the returned batch and disposes it.
    /// </summary>
    private static TargetShortlistBatch Wave(TargetRecord[] targets, TargetObserver[] observers, TargetHandle[] references)
    {
        var batch = new TargetShortlistBatch();
        int max = 0;
        foreach (var o in observers)
        {
            max = Math.Max(max, o.ReferenceCount);
        }
        // Sizing comes before the copies, which need buffers at least as long as their sources.
        // The largest reference run is passed because it sets the room for candidates per
        // observer.
        batch.EnsureCapacity(targets.Length, observers.Length, references.Length, max);
        targets.CopyTo(batch.TargetRecords);
        observers.CopyTo(batch.Observers);
        references.CopyTo(batch.References);
        return batch;
    }

    /// <summary>
    /// Handles in array order, so the order of the targets is also the order in which an observer
    /// meets them.
    /// </summary>
    private static TargetHandle[] All(TargetRecord[] targets) => Array.ConvertAll(targets, t => t.Handle);

    // Runs a wave of one observer.
    private static (TargetShortlistHeader Header, TargetHandle[] Kept) Run(TargetShortlistBatch batch, int observer, bool onWorkers)
    {
        // Both branches process one observer, so the index read back below has to be 0.
        if (onWorkers)
        {
            batch.Schedule(1);
            batch.Complete();
        }
        else
        {
            batch.ExecuteReference(1);
        }
        var header = batch.GetHeader(observer);
        var kept = new TargetHandle[header.Count];
        for (int i = 0; i < kept.Length; i++)
        {
            kept[i] = batch.GetCandidate(observer, i).Handle;
        }
        return (header, kept);
    }

    /// <summary>
    /// Runs once on the calling thread and once on workers, with the same expectations.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheNearestSixteenInViewAreKeptInOrderAndTheRefusedAreLeftOut(bool onWorkers)
    {
        // Twenty hated targets ahead at 1 … 20 m, arriving farthest first, plus ones the filters refuse.
        var targets = new List<TargetRecord>();
        // Slot i stands at 20 - i metres, so slot 0 is 20 m away and slot 19 is 1 m. The 0.1 m
        // sideways step is under 6 degrees off axis even at 1 m, well inside the 60 degree half
        // cone.
        for (int i = 0; i < 20; i++)
        {
            targets.Add(Target(targets.Count, new Vector3(0.1f, 0f, 20 - i)));
        }
        // The refused targets take slots 20 to 24. Four of them are nearer than most of the valid
        // ones, so a filter that let one through would change the kept list.
        targets.Add(Target(targets.Count, new Vector3(0f, 0f, -3f)));                 // behind
        targets.Add(Target(targets.Count, new Vector3(0f, 0f, 0.5f), team: 3));       // a team not hated
        targets.Add(Target(targets.Count, new Vector3(0f, 0f, 0.6f), eligible: false));
        targets.Add(Target(targets.Count, new Vector3(0f, 0f, 0.7f), rootId: 900));   // the observer's own body
        targets.Add(Target(targets.Count, new Vector3(0f, 0f, 150f)));                // out of range
        var records = targets.ToArray();
        // The same target referenced twice counts once.
        var references = All(records).Append(records[19].Handle).ToArray();
        using var batch = Wave(records, [Observer(0, references.Length)], references);

        var (header, kept) = Run(batch, 0, onWorkers);

        Assert.Equal(TargetShortlistStatus.Success, header.Status);
        Assert.Equal(16, header.Count);
        // Nearest first: the targets at 1 … 16 m, i.e. slots 19 down to 4.
        Assert.Equal(Enumerable.Range(4, 16).Reverse().Select(s => new TargetHandle(s, Epoch)), kept);
        // Slots 0 … 3 (17 … 20 m) came first and were kept until nearer ones pushed them out: none of them
        // arrived at a full list, so nothing overflowed.
        Assert.Equal(0, header.OverflowCount);
        Assert.Equal(TargetHandle.Invalid, header.Overflow);
    }

    [Fact]
    public void TargetsArrivingAtAFullListCountAsOverflowAndOneOfThemIsSampled()
    {
        // Nearest first: the first sixteen fill the list, the last four arrive at it full.
        var records = Enumerable.Range(0, 20).Select(i => Target(i, new Vector3(0f, 0f, 1 + i))).ToArray();
        using var batch = Wave(records, [Observer(0, 20)], All(records));

        var (header, kept) = Run(batch, 0, onWorkers: false);

        Assert.Equal(16, kept.Length);
        Assert.Equal(4, header.OverflowCount);
        // Slots 16 to 19 stand at 17 to 20 m and meet a full list. Which of them is sampled is
        // left open; only the range is pinned.
        Assert.InRange(header.Overflow.Slot, 16, 19);
        Assert.Equal(Epoch, header.Overflow.Generation);
    }

    [Fact]
    public void AStaleReferenceIsSkippedAndCountedAndAReusedSlotIsStale()
    {
        var records = new[] { Target(0, new Vector3(0f, 0f, 5f)), Target(1, new Vector3(0f, 0f, 6f)) };
        // Slot 1 now holds a record of another wave: a reference to the old one is stale.
        records[1] = records[1] with { Handle = new TargetHandle(1, Epoch - 1) };
        // Only the first reference resolves. Slot 1 holds generation 6 where 7 is asked, slot 5
        // lies past the two records, and the last handle is invalid; the expected count of 2 means
        // one of these three is skipped uncounted.
        var references = new[] { records[0].Handle, new TargetHandle(1, Epoch), new TargetHandle(5, Epoch), TargetHandle.Invalid };
        using var batch = Wave(records, [Observer(0, references.Length)], references);

        var (header, kept) = Run(batch, 0, onWorkers: false);

        Assert.Equal([records[0].Handle], kept);
        Assert.Equal(2, header.StaleReferenceCount);
    }

    [Fact]
    public void ATargetOfTeam64FailsItsObserverEvenAfterOthersWereKept()
    {
        // Team 64 has no bit in the 64-bit hate mask, and C# would wrap 1ul << 64 round to bit 0.
        // The valid target comes first, so the empty result shows that candidates already found
        // are dropped.
        var records = new[] { Target(0, new Vector3(0f, 0f, 5f)), Target(1, new Vector3(0f, 0f, 6f), team: 64) };
        using var batch = Wave(records, [Observer(0, 2)], All(records));

        var (header, kept) = Run(batch, 0, onWorkers: false);

        Assert.Equal(TargetShortlistStatus.InvalidTarget, header.Status);
        Assert.Empty(kept);
    }

    [Theory]
    [InlineData(0f, 0.0001f, 1f)]     // a forward with a vertical component
    [InlineData(0f, 0f, 0.9f)]        // not of unit length
    [InlineData(float.NaN, 0f, 1f)]
    public void AnObserverWithABadForwardGetsNoCandidates(float x, float y, float z)
    {
        // The target is straight ahead at 5 m, so a well-formed observer would keep it and only
        // the forward can explain the empty list.
        var records = new[] { Target(0, new Vector3(0f, 0f, 5f)) };
        using var batch = Wave(records, [Observer(0, 1, new Vector3(x, y, z))], All(records));

        var (header, kept) = Run(batch, 0, onWorkers: false);

        Assert.Equal(TargetShortlistStatus.InvalidObserver, header.Status);
        Assert.Empty(kept);
    }

    [Fact]
    public void TheRetaliationTargetPassesTheTeamFilterAndTheObserverItselfNever()
    {
        var records = new[]
        {
            Target(0, new Vector3(0f, 0f, 5f), team: 3),   // not hated but the retaliation target
            Target(1, new Vector3(0f, 0f, 4f)),            // the observer's own target point
            Target(2, new Vector3(0f, 0f, 9f)),
        };
        // Target 1 has a hated team and root 101, not 900, so only the self handle can exclude it.
        // Target 0 is of team 3, outside the mask, and gets in only through the defensive handle.
        using var batch = Wave(records, [Observer(0, 3, self: records[1].Handle, defensive: records[0].Handle)], All(records));

        var (_, kept) = Run(batch, 0, onWorkers: false);

        Assert.Equal([records[0].Handle, records[2].Handle], kept);
    }

    [Fact]
    public void ManyObserversGiveTheSameShortlistsOnWorkersAndOnTheCallingThread()
    {
        // The fixed seed repeats the same wave on each run. Adding or reordering draws changes the
        // values after them, and with them the number kept that is checked at the end.
        var random = new Random(45);
        var records = Enumerable.Range(0, 120).Select(i => Target(i, new Vector3(random.NextSingle() * 80f - 40f, 0f, random.NextSingle() * 80f - 40f),
            team: random.Next(1, 4))).ToArray();
        var observers = new List<TargetObserver>();
        var references = new List<TargetHandle>();
        for (int o = 0; o < 40; o++)
        {
            // A count of 0 to 59 includes empty runs, and drawing with replacement lets a run name
            // the same target twice.
            int offset = references.Count, count = random.Next(0, 60);
            for (int k = 0; k < count; k++)
            {
                references.Add(records[random.Next(records.Length)].Handle);
            }
            // Sine and cosine of one angle give a horizontal forward of unit length, which
            // observers must have to be accepted.
            float yaw = random.NextSingle() * MathF.Tau;
            observers.Add(Observer(offset, count, new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw))) with
            {
                Position = new Vector3(random.NextSingle() * 20f, 0f, random.NextSingle() * 20f),
                SightRangeSquared = 30f * 30f,
                OmnidirectionalRangeSquared = o % 2 == 0 ? 16f : 0f,
                DistanceNarrowedRangedView = o % 3 == 0,
                SearchGeneration = o,
                HateMask = (1ul << 1) | (1ul << 2),
            });
        }
        var inputs = (records, observers.ToArray(), references.ToArray());
        // Two batches with their own copies of the inputs, so neither run can read the other's
        // results.
        using var onWorkers = Wave(inputs.records, inputs.Item2, inputs.Item3);
        using var reference = Wave(inputs.records, inputs.Item2, inputs.Item3);
        onWorkers.Schedule(observers.Count);
        onWorkers.Complete();
        reference.ExecuteReference(observers.Count);

        int kept = 0;
        for (int o = 0; o < observers.Count; o++)
        {
            Assert.Equal(reference.GetHeader(o), onWorkers.GetHeader(o));
            for (int c = 0; c < reference.GetHeader(o).Count; c++, kept++)
            {
                Assert.Equal(reference.GetCandidate(o, c), onWorkers.GetCandidate(o, c));
            }
        }
        // Without this the comparison could pass on empty lists; it asks for more than one
        // candidate per observer on average.
        Assert.True(kept > 40, $"{kept} kept");
    }

    [Fact]
    public void CapacitiesGrowByPowersOfTwoWithAStrideOfTwiceTheLargestRun()
    {
        using var batch = new TargetShortlistBatch();
        batch.EnsureCapacity(3, 5, 10, 3);
        // 3, 5 and 10 round up to 4, 8 and 16; the stride is twice 3, so 6, rounded up to 8.
        Assert.Equal((4, 8, 16, 8), batch.Capacities);
        // Buffers never shrink.
        batch.EnsureCapacity(1, 1, 1, 1);
        Assert.Equal((4, 8, 16, 8), batch.Capacities);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => batch.EnsureCapacity(1, -1, 1, 1));
        Assert.StartsWith("Wave counts must be nonnegative.", error.Message);
        // The count is nonnegative and passes the sign check, so a size too large has to surface
        // as an overflow instead of wrapping.
        Assert.Throws<OverflowException>(() => batch.EnsureCapacity(1, 1 << 27, 1, 1));
    }

    [Fact]
    public void AScheduledWaveRefusesItsBuffersUntilCompletedAndADisposedBatchRefusesEverything()
    {
        var batch = new TargetShortlistBatch();
        var error = Assert.Throws<InvalidOperationException>(() => batch.Schedule(0));
        Assert.Equal("Declare wave counts with EnsureCapacity first.", error.Message);
        var records = new[] { Target(0, new Vector3(0f, 0f, 5f)) };
        batch.EnsureCapacity(1, 1, 1, 1);
        records.CopyTo(batch.TargetRecords);
        batch.Observers[0] = Observer(0, 1);
        batch.References[0] = records[0].Handle;
        // Only one observer was declared, so asking for two is refused before anything is
        // scheduled.
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => batch.Schedule(2)).ParamName);

        batch.Schedule(1);
        // The test does not wait here, so the refusal has to hold even if the workers have already
        // finished; Complete is what lifts it.
        error = Assert.Throws<InvalidOperationException>(() => batch.GetHeader(0));
        Assert.Equal("Complete the scheduled wave before using or replacing its buffers.", error.Message);
        Assert.Throws<InvalidOperationException>(() => batch.EnsureCapacity(1, 1, 1, 1));
        batch.Complete();
        Assert.Equal(1, batch.GetHeader(0).Count);
        Assert.Equal("observer", Assert.Throws<ArgumentOutOfRangeException>(() => batch.GetHeader(1)).ParamName);
        Assert.Equal("candidate", Assert.Throws<ArgumentOutOfRangeException>(() => batch.GetCandidate(0, 1)).ParamName);

        // The same buffers are scheduled again without being declared anew, and the batch is then
        // disposed with that wave still outstanding.
        batch.Schedule(1);
        batch.Dispose();
        Assert.Contains("TargetShortlistBatch", Assert.Throws<ObjectDisposedException>(() => batch.GetHeader(0)).Message);
        // A second Dispose must do nothing rather than throw.
        batch.Dispose();
    }

    [Fact]
    public void TheModuleHoldsAndPassesNoEngineObject()
    {
        var types = typeof(TargetShortlistBatch).Assembly.GetTypes().Where(t => t.Namespace == "Sorvik.Targeting").ToArray();
        // A renamed namespace would leave nothing to inspect and let the test pass emptily.
        Assert.NotEmpty(types);
        // DeclaredOnly leaves out inherited members, such as those of Object; nonpublic and static
        // ones are included.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var used = new List<Type>();
        foreach (var type in types)
        {
            used.AddRange(type.GetFields(all).Select(f => f.FieldType));
            foreach (var method in type.GetMethods(all).Concat<MethodBase>(type.GetConstructors(all)))
            {
                used.AddRange(method.GetParameters().Select(p => p.ParameterType));
                // Constructors share the parameter check but have no return type.
                if (method is MethodInfo info)
                {
                    used.Add(info.ReturnType);
                }
            }
        }
        // A type offends if it derives from EngineObject, or if its namespace starts with Sorvik
        // but is not Sorvik.Targeting itself. System types such as Vector3 pass.
        var offending = used.Select(Element).Where(t => typeof(EngineObject).IsAssignableFrom(t)
            || (t.Namespace ?? "").StartsWith("Sorvik", StringComparison.Ordinal) && t.Namespace != "Sorvik.Targeting").Distinct().ToArray();
        Assert.True(offending.Length == 0, string.Join(", ", offending.Select(t => t.FullName)));
    }

    /// <summary>
    /// Peels arrays, by-ref and pointer types down to the innermost element: a by-ref
    /// TargetRecord[] becomes TargetRecord[] and then TargetRecord.
    /// </summary>
    private static Type Element(Type t) => t.HasElementType ? Element(t.GetElementType()!) : t;
}
