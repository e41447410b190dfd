using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>Marks an object of a scene as a place for editor screenshots; it has no behaviour of its own.</summary>
public sealed class EditorScreenShot : Component
{
}
