namespace Sorvik.Engine.Core;

/// <summary>
/// A recipe for a scene object hierarchy (the engine's object template). <see cref="Instantiate"/> builds a
/// fresh copy; components of the copy wake only after the whole hierarchy is built, so a component's
/// <c>Awake</c> can find its siblings and children.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<SceneObject> build;

    /// <param name="name">Name of the root object of each copy.</param>
    /// <param name="build">Adds components and children to the new root.</param>
    public ObjectTemplate(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>Builds a copy, as a child of <paramref name="parent"/> (local pose from the builder) or as a root of the active scene.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        World.BeginConstruction();
        SceneObject root;
        try
        {
            root = new SceneObject(Name);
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
