using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>Layer and component helpers for scene objects, used with the physics layers of <see cref="PhysicsSettings"/>.</summary>
public static class SceneObjectExtensions
{
    /// <summary>
    /// Sets the layer of the transform's object and then, depth first in child order, of every descendant
    /// (the root first). A missing or destroyed transform is ignored.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is not 0 to 31; nothing is changed.</exception>
    public static void SetLayerRecursive(this Transform? transform, int layer)
    {
        if (transform == null)
        {
            return;
        }
        // Checked once up front so a bad layer cannot leave the hierarchy half changed.
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        }
        SetLayerDepthFirst(transform, layer);
    }

    /// <summary>Sets the layer of an object and all its descendants, as the transform overload; a missing object is ignored.</summary>
    public static void SetLayerRecursive(this SceneObject? sceneObject, int layer)
    {
        if (sceneObject == null)
        {
            return;
        }
        sceneObject.Transform.SetLayerRecursive(layer);
    }

    /// <summary>The object's component of kind <typeparamref name="T"/>, added first when it has none.</summary>
    public static T GetOrAddComponent<T>(this SceneObject sceneObject) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();
    }

    /// <summary>The component of kind <typeparamref name="T"/> on a component's object, added first when it has none.</summary>
    public static T GetOrAddComponent<T>(this Component component) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.SceneObject.GetOrAddComponent<T>();
    }

    private static void SetLayerDepthFirst(Transform transform, int layer)
    {
        transform.SceneObject.Layer = layer;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SetLayerDepthFirst(children[i], layer);
        }
    }
}
