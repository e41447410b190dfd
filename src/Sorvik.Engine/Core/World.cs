using System.Collections.Concurrent;
using System.Reflection;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Core;

/// <summary>
/// Life cycle and scheduling of components: awake, enable, start, the per-frame, late and fixed lists,
/// disable and destroy. Only components whose type overrides a callback are listed for it.
/// </summary>
internal static class World
{
    [Flags]
    private enum Callbacks
    {
        None = 0,
        Update = 1,
        Late = 2,
        Fixed = 4,
    }

    private static readonly ConcurrentDictionary<Type, Callbacks> overrides = new();
    private static readonly CallbackList updateList = new(c => c.State.UpdateSlot, (c, s) => c.State.UpdateSlot = s, c => c.State.PausedIn);
    private static readonly CallbackList lateList = new(c => c.State.LateSlot, (c, s) => c.State.LateSlot = s, c => c.State.PausedIn);
    private static readonly CallbackList fixedList = NewFixedList();
    // The fixed-step lists of the orders other than 0 (see FixedStepOrderAttribute), lowest order first; a
    // component sits in the list of its type's order, so one slot field serves them all.
    private static readonly List<(int Order, CallbackList List)> orderedFixedLists = new();
    private static readonly ConcurrentDictionary<Type, int> fixedOrders = new();
    private static readonly List<Component> startQueue = new();
    private static readonly List<EngineObject> destroyQueue = new();
    private static readonly Action<Component> callUpdate = c => c.CallUpdate();
    private static readonly Action<Component> callLate = c => c.CallLateUpdate();
    private static readonly Action<Component> callFixed = c => c.CallFixedUpdate();
    private static readonly List<SceneObject> underConstruction = new();
    private static readonly List<int> constructionStarts = new();

    static World()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>True while a template, a scene builder or a scene file makes objects; they wake when it ends.</summary>
    public static bool IsConstructing => constructionStarts.Count > 0;

    public static int UpdateCount => updateList.Count;

    /// <summary>
    /// Starts a construction: objects created until the matching <see cref="EndConstruction"/> wait to wake.
    /// Constructions nest; everything wakes together when the outermost one ends.
    /// </summary>
    public static void BeginConstruction() => constructionStarts.Add(underConstruction.Count);

    /// <summary>Called by every new scene object; during a construction it waits to wake.</summary>
    public static void ObjectCreated(SceneObject o)
    {
        if (IsConstructing)
        {
            o.AwaitingConstruction = true;
            underConstruction.Add(o);
        }
    }

    /// <summary>Ends a construction; the outermost one wakes what was made, in creation order (parents first).</summary>
    public static void EndConstruction()
    {
        int start = PopConstruction();
        if (IsConstructing)
        {
            return;
        }
        int end = underConstruction.Count;
        // Clear every flag first, so an Awake that touches a later object of the batch acts on it normally.
        for (int i = start; i < end; i++)
        {
            underConstruction[i].AwaitingConstruction = false;
        }
        // An Awake may build a template of its own: that nested construction appends and removes past `end`.
        for (int i = start; i < end; i++)
        {
            var o = underConstruction[i];
            if (!o.IsDestroyed)
            {
                RefreshObject(o, o.ActiveInHierarchy);
            }
        }
        underConstruction.RemoveRange(start, underConstruction.Count - start);
    }

    /// <summary>Ends a failed construction: what it made is destroyed without waking, so nothing half-built stays.</summary>
    public static void AbortConstruction()
    {
        int start = PopConstruction();
        for (int i = underConstruction.Count - 1; i >= start; i--)
        {
            var o = underConstruction[i];
            if (!o.IsDestroyed)
            {
                DestroyObject(o);
            }
            o.AwaitingConstruction = false;
        }
        underConstruction.RemoveRange(start, underConstruction.Count - start);
    }

    private static int PopConstruction()
    {
        int last = constructionStarts.Count - 1;
        if (last < 0)
        {
            throw new InvalidOperationException("No construction is in progress.");
        }
        int start = constructionStarts[last];
        constructionStarts.RemoveAt(last);
        return start;
    }

    public static void RunStarts()
    {
        // Starts may enable further components; those are started in the same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.State.InStartQueue = false;
            if (c.IsDestroyed || !c.State.Enabled || c.State.Started)
            {
                continue;
            }
            c.State.Started = true;
            Invoke(c, static x => x.CallStart());
            if (!c.IsDestroyed && c.State.Enabled)
            {
                Schedule(c);
            }
        }
        startQueue.Clear();
    }

    public static void RunUpdates() => updateList.Run(callUpdate);

    /// <summary>Brings the component's entries in the per-frame and late lists in line with its <see cref="Component.UpdatePaused"/> flag.</summary>
    public static void RefreshUpdatePaused(Component c)
    {
        int pausedIn = c.State.PausedIn;
        updateList.SetPaused(c.State.UpdateSlot, pausedIn);
        lateList.SetPaused(c.State.LateSlot, pausedIn);
    }

    /// <summary>
    /// The pause epoch now: a component paused in it is passed over; one paused in an earlier epoch is not. Never 0.
    /// </summary>
    public static int PauseEpoch { get; private set; } = 1;

    /// <summary>Ends the pause epoch: every paused component has its steps back.</summary>
    public static void ResumeAllPaused() => PauseEpoch++;

    public static void RunLateUpdates() => lateList.Run(callLate);

    /// <summary>Runs every fixed-step callback, the orders below 0 first, then order 0, then those above.</summary>
    public static void RunFixedUpdates()
    {
        int i = 0;
        for (; i < orderedFixedLists.Count && orderedFixedLists[i].Order < 0; i++)
        {
            orderedFixedLists[i].List.Run(callFixed);
        }
        fixedList.Run(callFixed);
        for (; i < orderedFixedLists.Count; i++)
        {
            orderedFixedLists[i].List.Run(callFixed);
        }
    }

    private static CallbackList NewFixedList() => new(c => c.State.FixedSlot, (c, s) => c.State.FixedSlot = s);

    private static int FindFixedOrder(Type type) =>
        type.GetCustomAttributes(typeof(FixedStepOrderAttribute), inherit: true) is [FixedStepOrderAttribute a, ..] ? a.Order : 0;

    /// <summary>The fixed-step list that components of <paramref name="type"/> belong to, made on first use.</summary>
    private static CallbackList FixedListOf(Type type)
    {
        int order = fixedOrders.GetOrAdd(type, FindFixedOrder);
        if (order == 0)
        {
            return fixedList;
        }
        int at = 0;
        for (; at < orderedFixedLists.Count; at++)
        {
            if (orderedFixedLists[at].Order == order)
            {
                return orderedFixedLists[at].List;
            }
            if (orderedFixedLists[at].Order > order)
            {
                break;
            }
        }
        var list = NewFixedList();
        orderedFixedLists.Insert(at, (order, list));
        return list;
    }

    /// <summary>Runs one callback, logging an exception instead of letting it end the frame.</summary>
    public static void Invoke(Component c, Action<Component> invoke)
    {
        try
        {
            invoke(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name} on '{c.Owner?.Name}'");
        }
    }

    public static void ComponentAdded(Component c)
    {
        // Which contact messages and per-frame callbacks the type has is worked out now, in the frame that makes
        // it, not at its first contact or first start in a battle.
        LearnType(c.GetType());
        var owner = c.Owner!;
        if (!owner.AwaitingConstruction && owner.ActiveInHierarchy)
        {
            Activate(c);
        }
    }

    /// <summary>
    /// Works out which contact messages and per-frame callbacks components of <paramref name="type"/> have, once per
    /// type: as a component is added, or as one is made ahead, so the first of a type attached in a battle frame
    /// looks nothing up.
    /// </summary>
    public static void LearnType(Type type)
    {
        ComponentTypes.Learn(type);
        overrides.GetOrAdd(type, FindOverrides);
    }

    /// <summary>
    /// Brings every component of the hierarchy in line with its object's active state. Only the components: the
    /// change that calls for it (an active flag, a parent, a destruction) has already renewed the tree's kept answers.
    /// </summary>
    public static void RefreshHierarchy(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }
        bool active = root.ActiveInHierarchy;
        // Objects still being built keep still; children moved under them from outside do not.
        if (!root.AwaitingConstruction)
        {
            RefreshObject(root, active);
        }
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            RefreshHierarchy(children[i].SceneObject);
        }
    }

    private static void RefreshObject(SceneObject o, bool active)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            if (active)
            {
                Activate(c);
            }
            else
            {
                Deactivate(c, stopRoutines: true);
            }
        }
    }

    public static void RefreshEnabled(Component c)
    {
        if (c is Transform || c.IsDestroyed || c.Owner is null || c.Owner.AwaitingConstruction)
        {
            return;
        }
        if (c.Enabled && c.Owner.ActiveInHierarchy)
        {
            Activate(c);
        }
        else
        {
            Deactivate(c, stopRoutines: false);
        }
    }

    private static void Activate(Component c)
    {
        if (!c.State.Awoken)
        {
            c.State.Awoken = true;
            Invoke(c, static x => x.CallAwake());
            if (c.IsDestroyed || c.Owner is null || !c.Owner.ActiveInHierarchy)
            {
                return;
            }
        }
        if (!c.Enabled || c.State.Enabled)
        {
            return;
        }
        c.State.Enabled = true;
        Invoke(c, static x => x.CallOnEnable());
        if (c.IsDestroyed || !c.State.Enabled)
        {
            return;
        }
        if (c.State.Started)
        {
            Schedule(c);
        }
        else if (!c.State.InStartQueue)
        {
            c.State.InStartQueue = true;
            startQueue.Add(c);
        }
    }

    private static void Deactivate(Component c, bool stopRoutines)
    {
        if (stopRoutines)
        {
            Routines.StopAll(c);
            GameTimers.CancelAll(c);
        }
        if (!c.State.Enabled)
        {
            return;
        }
        c.State.Enabled = false;
        Unschedule(c);
        Invoke(c, static x => x.CallOnDisable());
    }

    private static void Schedule(Component c)
    {
        var mask = overrides.GetOrAdd(c.GetType(), FindOverrides);
        if ((mask & Callbacks.Update) != 0)
        {
            updateList.Add(c);
        }
        if ((mask & Callbacks.Late) != 0)
        {
            lateList.Add(c);
        }
        if ((mask & Callbacks.Fixed) != 0)
        {
            FixedListOf(c.GetType()).Add(c);
        }
    }

    private static void Unschedule(Component c)
    {
        updateList.Remove(c);
        lateList.Remove(c);
        if (c.State.FixedSlot > 0)
        {
            FixedListOf(c.GetType()).Remove(c);
        }
    }

    private static Callbacks FindOverrides(Type type)
    {
        var mask = Callbacks.None;
        if (Overrides(type, "Update"))
        {
            mask |= Callbacks.Update;
        }
        if (Overrides(type, "LateUpdate"))
        {
            mask |= Callbacks.Late;
        }
        if (Overrides(type, "FixedUpdate"))
        {
            mask |= Callbacks.Fixed;
        }
        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    /// <summary>See <see cref="Component.ReserveSteps{T}"/>.</summary>
    public static void ReserveSteps(Type type, int count)
    {
        var mask = overrides.GetOrAdd(type, FindOverrides);
        if ((mask & Callbacks.Update) != 0)
        {
            updateList.Reserve(count);
        }
        if ((mask & Callbacks.Late) != 0)
        {
            lateList.Reserve(count);
        }
        if ((mask & Callbacks.Fixed) != 0)
        {
            FixedListOf(type).Reserve(count);
        }
    }

    /// <summary>The room of the per-frame, late and fixed step lists.</summary>
    internal static (int Update, int Late, int Fixed) StepListCapacity => (updateList.Capacity, lateList.Capacity, fixedList.Capacity);

    /// <summary>See <see cref="Component.ReserveDestroyRequests"/>.</summary>
    public static void ReserveDestroyRequests(int count) => destroyQueue.EnsureCapacity(count);

    public static void RequestDestroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed || target.IsPendingDestroy)
        {
            return;
        }
        target.IsPendingDestroy = true;
        destroyQueue.Add(target);
    }

    /// <summary>Destroys everything requested during the frame.</summary>
    public static void FlushDestroyQueue()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            DestroyNow(destroyQueue[i]);
        }
        destroyQueue.Clear();
    }

    public static void DestroyNow(EngineObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        switch (target)
        {
            case Transform t:
                DestroyObject(t.SceneObject);
                return;
            case Component c:
                DestroyComponent(c);
                return;
            case SceneObject o:
                DestroyObject(o);
                return;
            default:
                // Assets outside the scene (profiles, their settings) just end.
                target.IsPendingDestroy = false;
                target.IsDestroyed = true;
                return;
        }
    }

    private static void DestroyComponent(Component c)
    {
        Deactivate(c, stopRoutines: true);
        if (c.State.Awoken)
        {
            Invoke(c, static x => x.CallOnDestroy());
        }
        c.IsDestroyed = true;
        c.Destroyed();
        c.Owner?.RemoveComponent(c);
    }

    private static void DestroyObject(SceneObject o)
    {
        // Disable the whole hierarchy first, then destroy it bottom-up.
        o.deactivatedForDestroy = true;
        SceneObject.HierarchyChanged(o.Transform.TopByWalk());
        RefreshHierarchy(o);
        DestroyHierarchy(o);
        var parent = o.Transform.Parent;
        if (parent is not null)
        {
            parent.DetachChildForDestroy(o.Transform);
        }
        else
        {
            o.Scene.RemoveRoot(o);
        }
    }

    private static void DestroyHierarchy(SceneObject o)
    {
        var children = o.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            DestroyHierarchy(children[i].SceneObject);
        }
        var components = o.Components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (c is Transform)
            {
                continue;
            }
            Routines.StopAll(c);
            GameTimers.CancelAll(c);
            if (c.State.Awoken && !c.IsDestroyed)
            {
                Invoke(c, static x => x.CallOnDestroy());
            }
            if (!c.IsDestroyed)
            {
                c.IsDestroyed = true;
                c.Destroyed();
            }
        }
        o.Transform.IsDestroyed = true;
        // No kept answer changes here: the object destroyed first is deactivated for destruction, so everything
        // below it already answers inactive, and no parent changes.
        o.IsDestroyed = true;
    }

    private static void ResetState()
    {
        updateList.Clear();
        lateList.Clear();
        fixedList.Clear();
        foreach (var (_, list) in orderedFixedLists)
        {
            list.Clear();
        }
        startQueue.Clear();
        destroyQueue.Clear();
        underConstruction.Clear();
        constructionStarts.Clear();
    }
}
