/*
 * Checks when a component's callbacks run, and that the lists behind Update, LateUpdate and
 * FixedUpdate keep their order and room as components join, leave or pause. Most tests build scene
 * objects, drive the engine with Frames.Run and compare the log that Probe components write. That
 * log is shared by the probes, so tests clear it before a step they want to see alone. One test
 * drives a CallbackList directly, and others look at World's counts and capacities or at the error
 * log. The nested components at the end supply behaviour that Probe lacks, such as spawning or
 * throwing.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class LifecycleTests
{
    public LifecycleTests()
    {
        Frames.StartClean();
        // The log is static and outlives a test, so events of an earlier test would otherwise show
        // up in this one.
        Probe.Clear();
    }

    [Fact]
    public void CallbacksRunInOrderAndStartOnceBeforeTheFirstStep()
    {
        var o = new SceneObject("A");
        o.AddComponent<Probe>();
        // Both callbacks have run by the time AddComponent returns, before any frame.
        Assert.Equal(["Awake", "OnEnable"], Probe.Of("A"));

        // One frame of 1/30 s runs exactly one fixed step.
        Frames.Run(1, 1f / 30f);
        Frames.Run(1, 1f / 30f);
        // Switching the object off and on must add OnDisable and OnEnable alone. A second Awake or
        // Start would show in the list below.
        o.SetActive(false);
        o.SetActive(true);

        Assert.Equal(
            ["Awake", "OnEnable",
             "Start", "FixedUpdate", "Update", "LateUpdate",
             "FixedUpdate", "Update", "LateUpdate",
             "OnDisable", "OnEnable"],
            Probe.Of("A", withFixed: true));
    }

    [Fact]
    public void AComponentAddedDuringAStepStartsBeforeItsFirstStep()
    {
        var host = new SceneObject("Host").AddComponent<Spawner>();
        Frames.Run(1, 1f / 30f);
        Frames.Run(1, 1f / 30f);

        // Added in frame 1's Update: it misses frame 1's late step and starts before frame 2's fixed step.
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], Probe.Of("Spawned", withFixed: true));
        // Guards against the spawner running its creation twice, which the event list of the name
        // "Spawned" might not make plain.
        Assert.Single(host.SceneObject.Scene.GetRootObjects(), o => o.Name == "Spawned");
    }

    [Fact]
    public void AComponentOfAnInactiveObjectWakesWhenTheObjectActivates()
    {
        var o = new SceneObject("A");
        o.SetActive(false);
        // Added to an inactive object, the component gets not even Awake, so the log is still
        // empty after two frames.
        o.AddComponent<Probe>();
        Frames.Run(2);
        Assert.Empty(Probe.Events);

        o.SetActive(true);
        Frames.Run(1);

        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], Probe.Of("A"));
    }

    [Fact]
    public void APausedComponentSkipsItsFrameStepsKeepsItsPlaceAndComesBackWhereItWas()
    {
        // The order of creation is the order in the step lists, so A, B, C is the order expected
        // below.
        var a = new SceneObject("A").AddComponent<Probe>();
        var b = new SceneObject("B").AddComponent<Probe>();
        var c = new SceneObject("C").AddComponent<Probe>();
        Frames.Run(1, 1f / 30f);

        Probe.Clear();
        b.UpdatePaused = true;
        Frames.Run(1, 1f / 30f);
        // The fixed step still runs; Update and LateUpdate do not, and nothing else is called.
        Assert.Equal(["FixedUpdate"], Probe.Of("B", withFixed: true));
        Assert.True(b.IsActiveAndEnabled);

        // A neighbour's hole is closed while B is paused: the pause moves with B's entry, not its old slot.
        Probe.Clear();
        // Disabling A takes out the entry in front of B. If the pause were tied to a slot number,
        // C could move into B's old slot and be skipped in its place.
        a.Enabled = false;
        Frames.Run(1);
        Assert.Equal(["A.OnDisable", "C.Update", "C.LateUpdate"], FrameEvents());

        b.UpdatePaused = false;
        Probe.Clear();
        Frames.Run(1);
        // B comes before C again and no OnEnable is logged: a pause keeps the entry in the list,
        // unlike disabling.
        Assert.Equal(["B.Update", "C.Update", "B.LateUpdate", "C.LateUpdate"], FrameEvents());

        // Disabled and enabled again while paused, it stays paused.
        c.UpdatePaused = true;
        c.Enabled = false;
        c.Enabled = true;
        // Cleared after the toggle, so the OnDisable and OnEnable it logs do not mix with the
        // steps of the frame.
        Probe.Clear();
        Frames.Run(1);
        Assert.Equal(["B.Update", "B.LateUpdate"], FrameEvents());

        // All at once: every paused component is back, and a pause after that holds again.
        b.UpdatePaused = true;
        // Both B and C are paused at this point, so one call has to bring back two.
        Component.ResumeAllPausedUpdates();
        Assert.False(b.UpdatePaused || c.UpdatePaused);
        Probe.Clear();
        Frames.Run(1);
        Assert.Equal(["B.Update", "C.Update", "B.LateUpdate", "C.LateUpdate"], FrameEvents());
        c.UpdatePaused = true;
        Probe.Clear();
        Frames.Run(1);
        Assert.Equal(["B.Update", "B.LateUpdate"], FrameEvents());

        // Fixed steps are dropped because the tests here compare frame steps; the other callbacks
        // stay in, so an unexpected OnEnable would still fail a comparison.
        static List<string> FrameEvents() => Probe.Events.Where(e => !e.EndsWith(".FixedUpdate", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void StepsKeepTheirOrderWhileHolesWaitAndAfterTheyAreClosed()
    {
        var probes = Enumerable.Range(0, 40).Select(i => new SceneObject("P" + i).AddComponent<Probe>()).ToList();
        Frames.Run(1);
        // A plain list that models the right order: leaving removes an entry, coming back appends
        // it.
        var expected = probes.ToList();

        // One leaves a frame from scattered places, so holes wait for a while and are then closed; one comes back
        // (last) and another pauses across a closing. Every removal after a closing must take out its own entry.
        (int Index, bool Enable)[] changes =
            [(3, false), (17, false), (0, false), (39, false), (17, true), (22, false), (8, false), (30, false), (11, false), (25, false), (36, false)];
        // P5 stays listed but is not called, so it is filtered from the expected names while still
        // counted in UpdateCount.
        probes[5].UpdatePaused = true;
        foreach (var (index, enable) in changes)
        {
            probes[index].Enabled = enable;
            // When P17 comes back it is already missing here, so Remove does nothing and Add puts
            // it last, behind P38.
            expected.Remove(probes[index]);
            if (enable)
            {
                expected.Add(probes[index]);
            }
            Probe.Clear();
            Frames.Run(1);
            Assert.Equal(expected.Where(p => p != probes[5]).Select(p => p.SceneObject.Name + ".Update"),
                Probe.Events.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)));
            Assert.Equal(expected.Select(p => p.SceneObject.Name + ".LateUpdate").Where(e => e != "P5.LateUpdate"),
                Probe.Events.Where(e => e.EndsWith(".LateUpdate", StringComparison.Ordinal)));
            // The count covers entries and not holes: after the first change it is 39, with the
            // paused P5 included.
            Assert.Equal(expected.Count, World.UpdateCount);
        }
        probes[5].UpdatePaused = false;
        Probe.Clear();
        Frames.Run(1);
        // P5 was paused through every closing and must reappear at its own place in the order, not
        // at the end.
        Assert.Equal(expected.Select(p => p.SceneObject.Name + ".Update"), Probe.Events.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void AStepListWhoseHolesWaitNeverGrowsPastTheRoomItsEntriesNeed()
    {
        // A list near its room where one entry leaves and another comes every pass, as in a battle: the list must
        // not grow for the holes it keeps, and the order stays the order of joining.
        var slots = new Dictionary<Component, int>();
        // The list keeps no slot numbers itself but reads and writes them through these two
        // functions. The dictionary stands apart from the slots World uses for the same
        // components.
        var list = new CallbackList(c => slots.GetValueOrDefault(c), (c, s) => slots[c] = s);
        var listed = new List<Component>();
        int made = 0;
        Component Make() => new SceneObject("L" + made++).AddComponent<Probe>();
        for (int i = 0; i < 60; i++)
        {
            listed.Add(Make());
            list.Add(listed[^1]);
        }
        // 60 entries leave four free places in 64. If holes were never closed, four joins would
        // use those up and the fifth would force the list to grow.
        int room = list.Capacity;
        Assert.Equal(64, room);
        var seen = new List<Component>();
        for (int pass = 0; pass < 200; pass++)
        {
            // The count is 60 in each pass, so the indexes go 0, 37, 14, 51 and so on. As 37 and
            // 60 share no factor, 60 passes visit each position once, and holes open all over the
            // list.
            var leaving = listed[(pass * 37) % listed.Count];
            list.Remove(leaving);
            listed.Remove(leaving);
            listed.Add(Make());
            list.Add(listed[^1]);
            seen.Clear();
            list.Run(seen.Add);
            // Checked in each pass, so a wrong slot number left behind by a closing shows up as
            // soon as it removes or skips the wrong entry.
            Assert.Equal(listed, seen);
            Assert.Equal(room, list.Capacity);
        }
    }

    [Fact]
    public void PooledComponentsGivenRoomAheadJoinTheStepListsWithoutGrowingThem()
    {
        // More waiting inactive than the lists have room for: enabling them in one frame, as a battle's pooled
        // tracers are, must find the room made for them.
        var room = World.StepListCapacity;
        // One more than the largest of the three lists can hold, and at least 64. With room for 64
        // in each it gives 65, so enabling that many would have to grow the lists without the
        // reservation.
        int count = Math.Max(64, Math.Max(room.Update, Math.Max(room.Late, room.Fixed)) + 1);
        var pooled = new List<SceneObject>(count);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Pooled" + i);
            // Switched off before the probe is added, so the probe does not wake or join a step
            // list yet.
            o.SetActive(false);
            o.AddComponent<Probe>();
            pooled.Add(o);
        }
        Component.ReserveSteps<Probe>(count);
        // Read after reserving, because the growth is meant to happen there and not while the
        // objects are enabled.
        var reserved = World.StepListCapacity;
        Probe.Clear();
        foreach (var o in pooled)
        {
            o.SetActive(true);
        }
        Frames.Run(1, 1f / 30f);

        Assert.Equal(reserved, World.StepListCapacity);
        // The capacity would also stay the same if probes had failed to join, so the steps are
        // counted as well.
        Assert.Equal(count, Probe.Events.Count(e => e.EndsWith(".LateUpdate", StringComparison.Ordinal)));
        Assert.Equal(count, Probe.Events.Count(e => e.EndsWith(".FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void ADisabledComponentGetsNoStepsButKeepsItsRoutines()
    {
        var counter = new SceneObject("A").AddComponent<FrameCounter>();
        counter.StartRoutine(counter.CountFrames());
        Frames.Run(1);

        Probe.Clear();
        counter.Enabled = false;
        Frames.Run(3);

        Assert.Equal(["OnDisable"], Probe.Of("A"));
        Assert.False(counter.IsActiveAndEnabled);
        // Four frames have run, three of them while disabled, and the count is one higher because
        // the routine also counts once when it is started.
        Assert.Equal(5, counter.RoutineFrames);

        counter.Enabled = true;
        Frames.Run(1);
        // Start ran in the first frame and is not repeated after the component is enabled again.
        Assert.Equal(["OnDisable", "OnEnable", "Update", "LateUpdate"], Probe.Of("A"));
    }

    [Fact]
    public void DeactivatingAParentDisablesTheComponentsBelowIt()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        Frames.Run(1);
        Probe.Clear();

        parent.SetActive(false);
        Frames.Run(2);

        Assert.Equal(["OnDisable"], Probe.Of("C"));
        // The child's own flag is untouched; ActiveInHierarchy also depends on the parent. That is
        // how the child comes back when the parent does, without being activated itself.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);

        parent.SetActive(true);
        Frames.Run(1);
        Assert.Equal(["OnDisable", "OnEnable", "Update", "LateUpdate"], Probe.Of("C"));
    }

    [Fact]
    public void TemplateCopiesWakeOnlyOnceTheirWholeHierarchyIsBuilt()
    {
        var weapon = new ObjectTemplate("Weapon", root => root.AddComponent<Probe>());
        var unit = new ObjectTemplate("Unit", root =>
        {
            // Added before the sibling and the child it looks for. If Awake ran inside
            // AddComponent, as it does outside a template, both lookups would find nothing.
            root.AddComponent<Finder>();
            root.AddComponent<Probe>();
            var hand = new SceneObject("Hand");
            hand.Transform.SetParent(root.Transform, worldPositionStays: false);
            hand.AddComponent<Marker>();
            // A copy made while building, left as a root, still wakes with the rest.
            weapon.Instantiate();
            // Marks the end of the build in the same log, so an Awake that came too early would
            // stand before it.
            Probe.Events.Add("built");
        });

        var copy = unit.Instantiate();

        var finder = copy.GetComponent<Finder>()!;
        Assert.True(finder.SawSibling);
        Assert.True(finder.SawChild);
        // The weapon was instantiated inside the unit's build, yet it waits for the outer build to
        // end and wakes after the unit.
        Assert.Equal(["built", "Unit.Awake", "Unit.OnEnable", "Weapon.Awake", "Weapon.OnEnable"], Probe.Events);
    }

    [Fact]
    public void ATemplateThatFailsToBuildLeavesNothingBehind()
    {
        var before = SceneManager.ActiveScene.RootCount;
        var broken = new ObjectTemplate("Broken", root =>
        {
            root.AddComponent<Probe>();
            // A second root that is not below the template's own root, so cleaning up that root
            // alone would leave it in the scene.
            new SceneObject("Stray").AddComponent<Probe>();
            throw new InvalidOperationException("bad template");
        });

        Assert.Throws<InvalidOperationException>(() => broken.Instantiate());
        // A frame gives anything left behind the chance to wake or step, which the checks below
        // would then see.
        Frames.Run(1);

        Assert.Equal(before, SceneManager.ActiveScene.RootCount);
        Assert.Empty(Probe.Events);
        Assert.Equal(0, World.UpdateCount);
    }

    [Fact]
    public void OnlyComponentsWhoseTypeOverridesUpdateAreScheduledForIt()
    {
        var o = new SceneObject("A");
        o.AddComponent<Marker>();
        o.AddComponent<Finder>();
        Frames.Run(1);
        // Marker and Finder are active and enabled but do not override Update, so they take no
        // place in the list.
        Assert.Equal(0, World.UpdateCount);

        var probe = o.AddComponent<Probe>();
        Frames.Run(1);
        Assert.Equal(1, World.UpdateCount);

        probe.Enabled = false;
        Frames.Run(1);
        Assert.Equal(0, World.UpdateCount);
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndOthersStillRun()
    {
        // Created first, so its failures come ahead of the good probe's callbacks and would cut
        // them off if they stopped the pass. A failed Awake also does not keep Start and Update
        // from being called.
        new SceneObject("Bad").AddComponent<Thrower>();
        new SceneObject("Good").AddComponent<Probe>();
        Frames.Run(2);

        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate"], Probe.Of("Good"));
        // Awake, Start and two updates threw.
        Assert.Equal(4, Log.ErrorCount);
        Assert.Contains("Thrower on 'Bad'", Log.LastMessage);
    }

    /// <summary>
    /// Overrides nothing, which makes it a target for lookups and an example of a component without
    /// steps.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    private sealed class Finder : Component
    {
        public bool SawSibling;
        public bool SawChild;

        /// <summary>
        /// The results are stored at the moment of waking, because a lookup made later by the test
        /// would succeed whatever the order had been.
        /// </summary>
        protected override void Awake()
        {
            SawSibling = GetComponent<Probe>() is not null;
            SawChild = GetComponentInChildren<Marker>() is not null;
        }
    }

    private sealed class Spawner : Component
    {
        private bool spawned;

        protected override void Update()
        {
            if (!spawned)
            {
                // Set before the object is made, so later updates create nothing more.
                spawned = true;
                new SceneObject("Spawned").AddComponent<Probe>();
            }
        }
    }

    /// <summary>
    /// Derives from Probe so that its callbacks are logged beside the routine's count.
    /// </summary>
    private sealed class FrameCounter : Probe
    {
        public int RoutineFrames;

        public System.Collections.IEnumerator CountFrames()
        {
            while (true)
            {
                // Counts before yielding, so a resumed frame adds one. The loop has no end of its
                // own and lasts as long as the engine keeps resuming it.
                RoutineFrames++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Each callback throws its own message, so a logged error can be traced to the callback it
    /// came from.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected override void Awake() => throw new InvalidOperationException("awake");

        protected override void Start() => throw new InvalidOperationException("start");

        protected override void Update() => throw new InvalidOperationException("update");
    }
}
