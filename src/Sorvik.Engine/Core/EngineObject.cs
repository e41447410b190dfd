namespace Sorvik.Engine.Core;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null and converts to false,
/// so code written as <c>if (target == null)</c> or <c>if (!target)</c> treats it as absent.
/// <c>is null</c> checks the reference only: use <see cref="Exists"/> where that matters.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    // Ids restart with the process state: gameplay phases and orders derive from them (and hash codes are the
    // ids), so a battle played after a reset numbers its objects as a fresh process does and replays alike.
    static EngineObject()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            Interlocked.Exchange(ref nextInstanceId, 0);
            Interlocked.Exchange(ref nextPresentationId, 0);
        });
    }

    // Set while a component is made ahead of its use: the next object made takes no id until it is attached.
    [ThreadStatic]
    private static bool unnumbered;

    // Ids of presentation objects count down from -1, apart from the others.
    private static int nextPresentationId;

    [ThreadStatic]
    private static int presentationDepth;

    /// <summary>
    /// Inside the returned scope (main thread) new objects take their ids from a sequence of their own, negative
    /// and counting down, so objects made only to show something (HUD counters) never shift the ids of the objects
    /// a simulation makes after them: code that phases or breaks ties by id plays the same with or without them.
    /// </summary>
    public static PresentationIdScope PresentationIds()
    {
        presentationDepth++;
        return new PresentationIdScope(true);
    }

    /// <summary>The scope of <see cref="PresentationIds"/>; dispose it once.</summary>
    public readonly struct PresentationIdScope(bool open) : IDisposable
    {
        public void Dispose()
        {
            if (open && presentationDepth > 0)
            {
                presentationDepth--;
            }
        }
    }

    private static int NextId() =>
        presentationDepth > 0 ? Interlocked.Decrement(ref nextPresentationId) : Interlocked.Increment(ref nextInstanceId);

    protected EngineObject()
    {
        if (unnumbered)
        {
            unnumbered = false;
            return;
        }
        InstanceId = NextId();
    }

    /// <summary>
    /// Stable id, unique among the objects made since the last runtime reset (or process start); negative for
    /// objects made inside <see cref="PresentationIds"/>. 0 for a component made ahead
    /// (<see cref="Component.MakeAhead{T}"/>) until it is attached.
    /// </summary>
    public int InstanceId { get; private set; }

    /// <summary>Makes an object that takes its id later, from <see cref="TakeInstanceId"/>.</summary>
    private protected static T MakeUnnumbered<T>() where T : EngineObject, new()
    {
        unnumbered = true;
        try
        {
            var made = new T();
            if (made.InstanceId != 0)
            {
                throw new InvalidOperationException($"'{typeof(T).Name}' makes other engine objects as it is made, so it cannot be made ahead.");
            }
            return made;
        }
        finally
        {
            unnumbered = false;
        }
    }

    /// <summary>Gives an object made by <see cref="MakeUnnumbered{T}"/> the next id; nothing for one that has its id.</summary>
    private protected void TakeInstanceId()
    {
        if (InstanceId == 0)
        {
            InstanceId = NextId();
        }
    }

    /// <summary>True once the object has been destroyed (after the end-of-frame sweep or an immediate destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a deferred destroy request and the end-of-frame sweep.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>The object's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>True when the reference is set and the object is not destroyed.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => Exists(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAbsent = !Exists(a);
        bool bAbsent = !Exists(b);
        if (aAbsent || bAbsent)
        {
            return aAbsent && bAbsent;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && !Exists(this);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => IsDestroyed ? "(destroyed)" : Name;

    /// <summary>Destroys a scene object or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? target) => World.RequestDestroy(target);

    /// <summary>Destroys a scene object or a component now.</summary>
    public static void DestroyImmediate(EngineObject? target) => World.DestroyNow(target);

    /// <summary>Keeps a root scene object (or the root of the given object's hierarchy) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target) => SceneManager.MoveToPersistentScene(target);
}
