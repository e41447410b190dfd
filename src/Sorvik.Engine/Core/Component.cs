using System.Collections;

namespace Sorvik.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="Core.SceneObject"/>. Override only the callbacks a component needs:
/// the frame loop schedules a component for a per-frame, late or fixed step only when its type overrides
/// that callback (decided once per type).
/// Order: <see cref="Awake"/> when the object first becomes active; <see cref="OnEnable"/> each time the
/// component becomes enabled and active; <see cref="Start"/> once, before its first step; then
/// <see cref="Update"/>, <see cref="LateUpdate"/> and <see cref="FixedUpdate"/>; <see cref="OnDisable"/>
/// when it stops being enabled and active (also before destroy); <see cref="OnDestroy"/> last.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;
    private bool enabled = true;

    internal ComponentState State;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>True once the component is attached to an object.</summary>
    public bool IsAttached => owner is not null;

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>Object name (shared with the owning scene object).</summary>
    public override string Name
    {
        get => owner?.Name ?? GetType().Name;
        set
        {
            if (owner is not null)
            {
                owner.Name = value;
            }
        }
    }

    /// <summary>Tag of the owning object.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>Whether the component wants its callbacks. Default true.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            World.RefreshEnabled(this);
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && State.Enabled;

    /// <summary>
    /// While true the per-frame <see cref="Update"/> and <see cref="LateUpdate"/> are skipped and nothing else
    /// changes: the component stays enabled, its fixed step and routines run, and it keeps its turn in both
    /// orders, so clearing the flag brings its steps back exactly where they were. Default false. Main thread only.
    /// </summary>
    /// <remarks>PERF: a paused component is passed over without being touched, so a still crowd costs nothing per frame.</remarks>
    public bool UpdatePaused
    {
        get => State.PausedIn != 0 && State.PausedIn == World.PauseEpoch;
        set
        {
            if (UpdatePaused == value)
            {
                return;
            }
            State.PausedIn = value ? World.PauseEpoch : 0;
            World.RefreshUpdatePaused(this);
        }
    }

    /// <summary>
    /// Gives every paused component its steps back at once, as clearing each one's <see cref="UpdatePaused"/>
    /// would. PERF: no component is visited (a battle's start wakes thousands). Main thread only.
    /// </summary>
    public static void ResumeAllPausedUpdates() => World.ResumeAllPaused();

    internal void Attach(SceneObject target)
    {
        TakeInstanceId();
        owner = target;
    }

    /// <summary>
    /// Makes a component now for an <see cref="SceneObject.AddComponent{T}(T)"/> later. It takes its
    /// <see cref="EngineObject.InstanceId"/> (which orders what the physics reports about its contacts, among
    /// others) when it is attached, so a battle numbers its objects alike whether its parts were made ahead or at
    /// their use. What the type handles (contact messages, per-frame callbacks) is worked out now too, so attaching
    /// the first of its type later looks nothing up. A type whose construction makes other engine objects cannot be
    /// made ahead.
    /// </summary>
    public static T MakeAhead<T>() where T : Component, new()
    {
        var made = MakeUnnumbered<T>();
        World.LearnType(typeof(T));
        return made;
    }

    /// <summary>Room for <paramref name="count"/> destroy requests in one frame, so a frame of many deaths grows nothing. Main thread.</summary>
    public static void ReserveDestroyRequests(int count) => World.ReserveDestroyRequests(count);

    /// <summary>
    /// Room in the frame's step lists that <typeparamref name="T"/> takes part in for <paramref name="count"/> more
    /// components than they hold now, for components of that type made ahead and waiting inactive (pooled):
    /// enabling them later, in a battle frame, grows no list. Main thread.
    /// </summary>
    public static void ReserveSteps<T>(int count) where T : Component => World.ReserveSteps(typeof(T), count);

    internal SceneObject? Owner => owner;

    /// <summary>Called once when the object first becomes active in the hierarchy.</summary>
    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    /// <summary>Called once before the first step the component takes.</summary>
    protected virtual void Start() { }

    /// <summary>Per-frame step.</summary>
    protected virtual void Update() { }

    /// <summary>Late step, after animation.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Fixed step, with the physics.</summary>
    protected virtual void FixedUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    // The scheduler calls through these so overrides stay plain "protected override" in every assembly.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Called as the component is marked destroyed, whether or not it ever woke (engine components that count themselves).</summary>
    internal virtual void Destroyed() { }

    /// <summary>Called when the owning object's layer changes (engine components that cache it).</summary>
    internal virtual void LayerChanged() { }

    /// <summary>Called when the owning object's layer changes, after the engine's own components heard of it.</summary>
    protected virtual void OnLayerChanged() { }

    internal void CallOnLayerChanged() => OnLayerChanged();

    /// <summary>Starts a routine that resumes each frame; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => Routines.Start(this, body);

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine(IEnumerator)"/> does, in the routine object
    /// <paramref name="reuse"/> when that one belongs to this component, has ended and has left the scheduler
    /// (which happens at the end of the step it ended in); otherwise in a new one. The caller must hold the only
    /// handle to <paramref name="reuse"/>: any other holder would see the new routine under the old handle.
    /// </summary>
    public Routine StartRoutine(IEnumerator body, Routine? reuse) => Routines.Start(this, body, reuse);

    /// <summary>An ended routine object of this component, for a later <see cref="StartRoutine(IEnumerator, Routine?)"/> to run in without allocating.</summary>
    public Routine ReserveRoutine()
    {
        Routines.ReserveSlot();
        return new(this);
    }

    /// <summary>
    /// A timer that runs <paramref name="callback"/> on this component after a delay of scaled game time (see
    /// <see cref="GameTimer"/>). Make it once, at creation, and schedule it as often as needed. With a
    /// <paramref name="slack"/> (seconds) it runs once the delay has passed but for that much, so clock rounding
    /// does not put it off by a frame.
    /// </summary>
    public GameTimer MakeTimer(Action callback, float slack = 0f)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new GameTimer(this, callback, float.IsFinite(slack) && slack > 0f ? slack : 0f) { NextOfOwner = TimersHead };
        TimersHead = timer;
        return timer;
    }

    /// <summary>The timers made by <see cref="MakeTimer"/>, newest first, linked through <see cref="GameTimer.NextOfOwner"/>.</summary>
    internal GameTimer? TimersHead;

    /// <summary>Stops one routine of this component (no effect when it already ended).</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Sends a named message to every component of this object.</summary>
    public void SendMessage(string message, object? argument = null) => SceneObject.SendMessage(message, argument);

    /// <summary>Sends a named message to every component of this object and all its descendants.</summary>
    public void BroadcastMessage(string message, object? argument = null) => SceneObject.BroadcastMessage(message, argument);
}

/// <summary>Bookkeeping of the scheduler, kept on the component to avoid lookups.</summary>
internal struct ComponentState
{
    public bool Awoken;
    public bool Started;
    public bool Enabled;   // OnEnable ran and OnDisable did not yet
    public bool InStartQueue;
    public bool HasRoutines; // set when a routine starts, cleared when all are stopped
    public int PausedIn; // the pause epoch it was paused in: passed over in Update and LateUpdate while that epoch lasts; 0 = never
    public int UpdateSlot;
    public int LateSlot;
    public int FixedSlot;
}
