using Sorvik.Engine.Core;

namespace Sorvik.Scenery.Water;

/// <summary>Marker: the collider it sits on, and everything below it, never makes its body float.</summary>
public sealed class NoFloat : Component
{
    /// <summary>Transforms examined at most: the transform itself and up to 127 ancestors.</summary>
    public const int MaximumHierarchyDepth = 128;

    /// <summary>True when <paramref name="transform"/> or one of its ancestors (within 128 levels) carries the marker.</summary>
    public static bool AppliesTo(Transform? transform)
    {
        var t = transform;
        for (int i = 0; t is not null && i < MaximumHierarchyDepth; i++, t = t.Parent)
        {
            if (t.SceneObject.GetComponent<NoFloat>() is not null)
            {
                return true;
            }
        }
        return false;
    }
}
