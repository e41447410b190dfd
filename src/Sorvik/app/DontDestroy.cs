using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>Keeps its object (the root of its hierarchy) alive across scene loads from the moment it wakes.</summary>
public sealed class DontDestroy : Component
{
    /// <inheritdoc />
    protected override void Awake() => DontDestroyOnLoad(SceneObject);
}
