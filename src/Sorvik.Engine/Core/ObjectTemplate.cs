namespace Sorvik.Engine.Core;

/// <summary>
/// A recipe for a scene object hierarchy (the engine's object template). <see cref="Instantiate"/> builds a
/// fresh copy; components of the copy wake only after the whole hierarchy is built, so a component's
/// <c>Awake</c> can find its siblings and children. <see cref="Prototype"/> is one inert copy kept for code
/// that holds templates as objects (catalogues, weapon lists): it can be inspected, and
/// <see cref="SceneObject.Instantiate(SceneObject, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>
/// copies it by building the recipe again.
/// </summary>
public sealed class ObjectTemplate
{
    private static SceneObject? store;
    private readonly Action<SceneObject> build;
    private SceneObject? prototype;

    static ObjectTemplate()
    {
        EngineRuntime.RegisterReset(() => store = null);
    }

    /// <param name="name">Name of the root object of each copy.</param>
    /// <param name="build">Adds components and children to the new root.</param>
    public ObjectTemplate(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>
    /// The template's inert copy: built on first use under a hidden inactive root that survives scene loads, so
    /// its components never wake. Destroying it marks the template as gone for code that holds the prototype;
    /// the next read builds a new one.
    /// </summary>
    public SceneObject Prototype
    {
        get
        {
            // A prototype belongs to the store it was built in; after a runtime reset the old store is gone.
            if (prototype is not null && !prototype.IsDestroyed && store is not null && !store.IsDestroyed && prototype.Transform.Parent == store.Transform)
            {
                return prototype;
            }
            if (store is null || store.IsDestroyed)
            {
                store = new SceneObject("[Templates]");
                store.SetActive(false);
                EngineObject.DontDestroyOnLoad(store);
            }
            prototype = Instantiate(store.Transform);
            return prototype;
        }
    }

    /// <summary>Builds a copy, as a child of <paramref name="parent"/> (local pose from the builder) or as a root of the active scene.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        World.BeginConstruction();
        SceneObject root;
        try
        {
            root = new SceneObject(Name) { SourceTemplate = this };
            build(root);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
            }
        }
        catch
        {
            World.AbortConstruction();
            throw;
        }
        World.EndConstruction();
        return root;
    }

    public override string ToString() => $"template '{Name}'";
}
