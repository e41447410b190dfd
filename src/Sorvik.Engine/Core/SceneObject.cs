namespace Sorvik.Engine.Core;

/// <summary>
/// An object in a scene: a name, tag, layer (0 to 31), active flag, a <see cref="Core.Transform"/> and
/// components. A new object goes into the active scene as a root.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new(4);
    private string name;
    private int layer;
    private bool activeSelf = true;

    /// <summary>Creates an active object with a transform in the active scene.</summary>
    public SceneObject(string name = "New Object")
    {
        this.name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Scene = SceneManager.SceneForNewObjects();
        Scene.AddRoot(this);
        World.ObjectCreated(this);
    }

    public override string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>Tag text; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }
            if (layer == value)
            {
                return;
            }
            layer = value;
            for (int i = 0; i < components.Count; i++)
            {
                components[i].LayerChanged();
            }
            for (int i = 0; i < components.Count; i++)
            {
                components[i].CallOnLayerChanged();
            }
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene that holds this object (the root's scene).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every parent are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // PERF: units ask this of the same deep bones many times a frame; the answer is kept until any
            // object's active flag, parent or destruction changes (each bumps the hierarchy version). Version
            // and answer share one word, so a reader on another thread never sees one without the other.
            long version = Volatile.Read(ref hierarchyVersion);
            long cached = Volatile.Read(ref activeInHierarchyCache);
            if (cached >> 1 == version)
            {
                return (cached & 1) != 0;
            }
            // Something changed somewhere since: the answer still holds when it was not in this object's own tree
            // (the stamp is written after its root, and read before it).
            long kept = Volatile.Read(ref activeInTreeStamp);
            if (activeInTreeRoot is { } top && top.TreeEpoch == kept >> 1)
            {
                Volatile.Write(ref activeInHierarchyCache, version << 1 | (kept & 1));
                return (kept & 1) != 0;
            }
            bool active = ComputeActiveInHierarchy();
            long bit = active ? 1L : 0L;
            var root = Transform.TopByWalk();
            activeInTreeRoot = root;
            Volatile.Write(ref activeInTreeStamp, root.TreeEpoch << 1 | bit);
            Volatile.Write(ref activeInHierarchyCache, version << 1 | bit);
            return active;
        }
    }

    private bool ComputeActiveInHierarchy()
    {
        if (IsDestroyed)
        {
            return false;
        }
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.activeSelf || t.SceneObject.deactivatedForDestroy)
            {
                return false;
            }
        }
        return true;
    }

    // Bumped (main thread) whenever an active flag, a parent or a destruction changes what the hierarchy
    // answers; starts at 1 so a fresh cache (0) never matches.
    private static long hierarchyVersion = 1;
    private long activeInHierarchyCache;
    // The same answer stamped with the epoch of the tree it was found in (see Transform.TreeEpoch), and that tree's root.
    private Transform? activeInTreeRoot;
    private long activeInTreeStamp;

    /// <summary>The hierarchy version: changes whenever any object's active flag, parent or destruction changes.</summary>
    internal static long HierarchyVersion => Volatile.Read(ref hierarchyVersion);

    /// <summary>
    /// Drops the cached hierarchy answers (active in hierarchy, root) of the tree under <paramref name="top"/>, the
    /// root the changed object had before the change, and makes every other tree's answers be checked against their
    /// own tree's epoch. Main thread.
    /// </summary>
    internal static void HierarchyChanged(Transform top)
    {
        top.RenewTreeEpoch();
        Volatile.Write(ref hierarchyVersion, hierarchyVersion + 1);
    }

    internal bool deactivatedForDestroy;

    /// <summary>True while a template, scene builder or scene file that made this object is still at work.</summary>
    internal bool AwaitingConstruction;

    /// <summary>Components in order; the transform is first.</summary>
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Sets the active flag; components are enabled or disabled accordingly.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        HierarchyChanged(Transform.TopByWalk());
        World.RefreshHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Room for <paramref name="more"/> components beyond those the object has, so adding them later grows nothing.</summary>
    public void ReserveComponents(int more) => components.EnsureCapacity(components.Count + Math.Max(0, more));

    /// <summary>Attaches a component made by <see cref="Component.MakeAhead{T}"/> and never attached before.</summary>
    public T AddComponent<T>(T madeAhead) where T : Component
    {
        ArgumentNullException.ThrowIfNull(madeAhead);
        if (madeAhead.IsAttached || madeAhead.IsDestroyed || madeAhead is Transform)
        {
            throw new InvalidOperationException($"A '{madeAhead.GetType().Name}' that was attached before cannot be added again.");
        }
        return (T)AddComponent((Component)madeAhead);
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added.", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        }
        component.Attach(this);
        components.Add(component);
        ComponentsVersion++;
        World.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        ComponentsVersion++;
    }

    /// <summary>Changes whenever a component joins or leaves the list (never 0), so answers about the list can be kept.</summary>
    internal int ComponentsVersion { get; private set; } = 1;

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed)
            {
                return components[i];
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>First T on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        return FindInChildren<T>(includeInactive);
    }

    /// <summary>Appends every T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Below an object known to be active a child is active when it is itself, so the walks test each
    /// object's own flags instead of its whole parent chain again.
    /// </summary>
    private bool ActiveBelowActiveParent => activeSelf && !deactivatedForDestroy && !IsDestroyed;

    private T? FindInChildren<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (includeInactive || child.ActiveBelowActiveParent)
            {
                var found = child.FindInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (includeInactive || child.ActiveBelowActiveParent)
            {
                child.CollectInChildren(results, includeInactive);
            }
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>First T on this object or a parent; inactive objects only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }
            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Sends a named message with one argument to every component of this active object that handles it.</summary>
    public void SendMessage(string message, object? argument = null)
    {
        if (!ActiveInHierarchy)
        {
            return;
        }
        // Index loop: a handler may add components; new ones do not receive this message.
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed)
            {
                Messages.Deliver(c, message, argument);
            }
        }
    }

    /// <summary>Sends a named message to this object and every active descendant.</summary>
    public void BroadcastMessage(string message, object? argument = null)
    {
        if (!ActiveInHierarchy)
        {
            return;
        }
        SendMessage(message, argument);
        var children = Transform.Children;
        int count = children.Count;
        for (int i = 0; i < count && i < children.Count; i++)
        {
            children[i].SceneObject.BroadcastMessage(message, argument);
        }
    }

    /// <summary>Creates an object from a template, optionally under a parent (local pose kept).</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null) => template.Instantiate(parent);

    /// <summary>Creates an object from a template at a world pose, optionally under a parent.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var o = template.Instantiate(parent);
        o.Transform.SetPositionAndRotation(position, rotation);
        return o;
    }

    /// <summary>
    /// Copies an object that was made from a template (a template's <see cref="ObjectTemplate.Prototype"/> or any
    /// copy of it) by building the template again: the copy is named after the original with "(Clone)" added,
    /// has the original's active flag and local scale, and stands at the given world pose. Runtime changes made
    /// to the original after it was built are not carried over.
    /// </summary>
    /// <exception cref="InvalidOperationException">The original was not made from a template, or is destroyed.</exception>
    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        if (!Exists(original))
        {
            throw new InvalidOperationException("Cannot copy a destroyed object.");
        }
        var template = original.SourceTemplate
            ?? throw new InvalidOperationException($"Object '{original.Name}' was not made from a template and cannot be copied.");
        World.BeginConstruction();
        SceneObject copy;
        try
        {
            copy = template.Instantiate(parent);
            copy.Name = original.Name + "(Clone)";
            copy.Transform.LocalScale = original.Transform.LocalScale;
            copy.Transform.SetPositionAndRotation(position, rotation);
            copy.SetActive(original.ActiveSelf);
        }
        catch
        {
            World.AbortConstruction();
            throw;
        }
        World.EndConstruction();
        return copy;
    }

    /// <summary>Copies a template-made object at its own world pose (see the overload with a pose).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Instantiate(original, original.Transform.Position, original.Transform.Rotation, parent);

    /// <summary>The template whose recipe built this root object; null for objects built any other way.</summary>
    public ObjectTemplate? SourceTemplate { get; internal set; }

    /// <summary>Finds an active root object of any loaded scene by name (slow; for set-up code).</summary>
    public static SceneObject? Find(string name) => SceneManager.FindActiveRoot(name);

    internal void OnParentChanged(bool wasRoot)
    {
        var parent = Transform.Parent;
        if (wasRoot && parent is not null)
        {
            Scene.RemoveRoot(this);
        }
        if (parent is null && !wasRoot)
        {
            Scene.AddRoot(this);
        }
        // The moved subtree takes its new root's scene, and forgets the root it kept from where it was: a kept
        // root of another tree would hold that tree (and its scene) alive after it is destroyed.
        SetSceneRecursive(parent is not null ? parent.SceneObject.Scene : Scene);
        World.RefreshHierarchy(this);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        Transform.ForgetCachedRoot();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.SetSceneRecursive(scene);
        }
    }
}
