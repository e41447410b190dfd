/*
 * Pins down when destroyed objects stop acting, which callbacks they still receive, and how
 * instance ids are numbered. Probe records callbacks by object name in a list shared by the tests,
 * so the constructor clears it along with the runtime. Several tests clear it again after setup,
 * so that only the events caused by the destruction are compared.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class DestroyTests
{
    public DestroyTests()
    {
        Frames.StartClean();
        Probe.Clear();
    }

    [Fact]
    public void DestroyActsAtTheEndOfTheFrame()
    {
        var o = new SceneObject("A");
        var probe = o.AddComponent<Probe>();
        Frames.Run(1);
        Probe.Clear();

        EngineObject.Destroy(o);
        // Until the frame ends the object still compares as alive and its components can be found.
        Assert.True(o != null);
        Assert.Same(probe, o.GetComponent<Probe>());
        Frames.Run(2);

        // It still acts in the frame it was destroyed in, then is gone.
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], Probe.Of("A"));
        // The engine's == treats a destroyed object as null although the reference remains, which
        // the "is not null" check below shows.
        Assert.True(o == null);
        Assert.False(o);
        Assert.True(probe == null);
        Assert.False(EngineObject.Exists(o));
        Assert.True(o is not null);
        Assert.Equal(0, SceneManager.ActiveScene.RootCount);
    }

    [Fact]
    public void DestroyImmediateOfAComponentRemovesItNow()
    {
        var o = new SceneObject("A");
        var probe = o.AddComponent<Probe>();

        EngineObject.DestroyImmediate(probe);

        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], Probe.Of("A"));
        Assert.Null(o.GetComponent<Probe>());
        // One component is left, the object's Transform.
        Assert.Single(o.Components);
        Assert.True(o != null);
        Frames.Run(1);
        Assert.Equal(4, Probe.Events.Count);
    }

    [Fact]
    public void DestroyingAParentDestroysItsChildrenAndOnlyAwokenComponentsHearIt()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        var sleeper = new SceneObject("S");
        child.Transform.SetParent(parent.Transform);
        sleeper.Transform.SetParent(child.Transform);
        // Deactivated before its Probe is added, so that Probe never awakes and must get no
        // OnDestroy either.
        sleeper.SetActive(false);
        parent.AddComponent<Probe>();
        child.AddComponent<Probe>();
        sleeper.AddComponent<Probe>();
        Probe.Clear();

        EngineObject.DestroyImmediate(parent);

        Assert.True(parent == null && child == null && sleeper == null);
        Assert.Equal(["OnDisable", "OnDestroy"], Probe.Of("C"));
        Assert.Equal(["OnDisable", "OnDestroy"], Probe.Of("P"));
        Assert.Empty(Probe.Of("S"));
        Assert.Equal(0, World.UpdateCount);
    }

    [Fact]
    public void AnObjectDestroyedWhileATemplateBuildsStopsActing()
    {
        var victim = new SceneObject("V");
        victim.AddComponent<Probe>();
        Frames.Run(1);
        // The template's build callback destroys an unrelated live object, so the removal happens
        // in the middle of Instantiate.
        var template = new ObjectTemplate("T", _ => EngineObject.DestroyImmediate(victim));

        template.Instantiate();
        Probe.Clear();
        Frames.Run(2);

        Assert.True(victim == null);
        Assert.Empty(Probe.Events);
        Assert.Equal(0, World.UpdateCount);
    }

    [Fact]
    public void InstanceIdsAreUniqueAndStableAndRestartWithTheRuntime()
    {
        EngineRuntime.Reset();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var p = a.AddComponent<Probe>();
        int[] ids = [a.InstanceId, b.InstanceId, p.InstanceId, a.Transform.InstanceId];

        Frames.Run(1);
        EngineRuntime.Reset();
        // A run after a reset numbers its objects as the first run did, so id-derived phases and orders replay.
        var c = new SceneObject("C");

        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.Equal(ids, new[] { a.InstanceId, b.InstanceId, p.InstanceId, a.Transform.InstanceId });
        Assert.Equal(a.InstanceId, c.InstanceId);
        // "a" and "c" now share an id, yet they must not compare equal.
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void AComponentMadeAheadIsNumberedAndStartedWhenAttachedAsANewOneWouldBe()
    {
        // Builds the same three objects with the Probe either added normally or made beforehand,
        // and returns their ids. A component made ahead has id 0 until it is attached, so it takes
        // no number before "A" does.
        int[] Numbers(bool ahead)
        {
            EngineRuntime.Reset();
            var early = ahead ? Component.MakeAhead<Probe>() : null;
            var a = new SceneObject("A");
            Assert.Equal(0, early?.InstanceId ?? 0);
            var p = early is null ? a.AddComponent<Probe>() : a.AddComponent(early);
            var b = new SceneObject("B");
            return [a.InstanceId, p.InstanceId, b.InstanceId];
        }

        Assert.Equal(Numbers(ahead: false), Numbers(ahead: true));
        // Both calls of Numbers name their object "A", so the first two events belong to the
        // normal run and the rest to the run made ahead.
        Assert.Equal(["Awake", "OnEnable"], Probe.Of("A").Skip(2));

        var attached = new SceneObject("C").AddComponent(Component.MakeAhead<Probe>());
        // A component that already has an owner cannot be attached to a second object.
        Assert.Throws<InvalidOperationException>(() => new SceneObject("D").AddComponent(attached));
        Assert.Throws<InvalidOperationException>(() => Component.MakeAhead<MakesAnObject>());
    }

    private sealed class MakesAnObject : Component
    {
        /// <summary>
        /// This initialiser creates an engine object during construction, which MakeAhead refuses.
        /// </summary>
        public readonly SceneObject Made = new("made");
    }
}
