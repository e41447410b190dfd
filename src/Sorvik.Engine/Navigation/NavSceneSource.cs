using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Navigation;

/// <summary>
/// Gathers a bake's input from a scene: its first height-field collider with data is the ground (switched on or not), and every other
/// solid collider on the walkable layers without a moving body becomes a box (boxes as they are, other shapes by
/// their world bounds). Colliders are read through their public shape settings and transforms.
/// </summary>
public static class NavSceneSource
{
    /// <summary>The input of <paramref name="scene"/>, or null when it has no height field; degenerate colliders are reported in <paramref name="warnings"/>.</summary>
    public static NavBakeInput? Gather(Scene scene, int layerMask, List<string> warnings)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var roots = new List<SceneObject>();
        scene.GetRootObjects(roots);
        return Gather(roots, layerMask, warnings);
    }

    /// <summary>The input of the hierarchies under <paramref name="roots"/> (see <see cref="Gather(Scene, int, List{string})"/>).</summary>
    public static NavBakeInput? Gather(IReadOnlyList<SceneObject> roots, int layerMask, List<string> warnings)
    {
        var colliders = new List<Collider>();
        foreach (var root in roots)
        {
            if (root.ActiveInHierarchy)
            {
                colliders.AddRange(root.GetComponentsInChildren<Collider>());
            }
        }
        TerrainCollider? ground = null;
        foreach (var c in colliders)
        {
            if (c is TerrainCollider tc && tc.TerrainData is not null)
            {
                ground = tc;
                break;
            }
        }
        if (ground is null)
        {
            return null;
        }
        var input = new NavBakeInput(ground.TerrainData!, ground.Transform.Position);
        foreach (var c in colliders)
        {
            if (c is TerrainCollider || c.IsTrigger || !c.Enabled || !c.SceneObject.ActiveInHierarchy || (layerMask & (1 << c.SceneObject.Layer)) == 0)
            {
                continue;
            }
            if (c.AttachedRigidbody is { IsKinematic: false })
            {
                continue;
            }
            if (TryGetBox(c, out var box))
            {
                input.Obstacles.Add(box);
            }
            else
            {
                warnings.Add($"Navigation bake left out '{PathOf(c.SceneObject)}': its collider has degenerate geometry.");
            }
        }
        return input;
    }

    /// <summary>The box that stands for a collider; false when its geometry is degenerate.</summary>
    public static bool TryGetBox(Collider c, out NavObstacle box)
    {
        var t = c.Transform;
        string name = PathOf(c.SceneObject);
        if (c is BoxCollider b)
        {
            var scale = t.LossyScale;
            var half = new Vector3(MathF.Abs(b.Size.X * scale.X), MathF.Abs(b.Size.Y * scale.Y), MathF.Abs(b.Size.Z * scale.Z)) * 0.5f;
            box = new NavObstacle(t.TransformPoint(b.Center), Quaternion.Normalize(t.Rotation), half, name);
        }
        else
        {
            // From the pose, not from Bounds: a scene is baked while it is still being built, before its colliders
            // are enabled, and Bounds of a collider not yet enabled is empty.
            var bounds = ColliderGeometry.WorldBounds(c);
            box = new NavObstacle(bounds.Center, Quaternion.Identity, bounds.Extents, name);
        }
        return box.IsValid;
    }

    private static string PathOf(SceneObject o)
    {
        string path = o.Name;
        for (var p = o.Transform.Parent; p is not null; p = p.Parent)
        {
            path = p.SceneObject.Name + "/" + path;
        }
        return path;
    }
}
