using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

/// <summary>Settled debris merged into static rubble. Least form until the patches exist: nothing is absorbed.</summary>
public sealed class SceneryRubble : Component
{
    /// <summary>Would merge a frozen piece into rubble; absorbs nothing yet.</summary>
    public static bool Absorb(Transform piece, List<Collider>? own, bool onRubble = false) => false;
}
