using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Soft;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>
/// Rubbish bag piles made in code over the settle rig's ground: closed one-metre box skins standing on the ground,
/// drawn by one renderer with one collider, and the payloads the dispatcher hands them.
/// </summary>
internal static class BagPileRig
{
    /// <summary>The bag material's colour.</summary>
    public static readonly EngineColor BagColour = new(0.2f, 0.3f, 0.5f, 1f);

    /// <summary>
    /// A pile of the two boxes of <see cref="SoftSkins.TwoBoxes"/> (bag 0 triangles 0–11 round x = 0, bag 1
    /// triangles 12–23 round x = 2), bottoms on the ground, or with <paramref name="single"/> one box as a single
    /// whole-mesh bag. <paramref name="ranges"/> replaces the bags' ranges; <paramref name="carrier"/> puts the
    /// pile on a body.
    /// </summary>
    public static TrashBagScenery Pile(bool single = false, int[][]? ranges = null, Mesh? mesh = null, Rigidbody? carrier = null, string name = "Bags")
    {
        var source = mesh ?? (single ? SoftSkins.Box(Vector3.One, name: "Bag") : SoftSkins.TwoBoxes());
        var root = new SceneObject(name);
        root.SetActive(false);
        root.Transform.Position = new Vector3(0f, 0.5f, 0f);
        if (carrier is not null)
        {
            root.Transform.SetParent(carrier.Transform, worldPositionStays: true);
        }
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = source;
        renderer.SharedMaterial = new Material(Shader.Lit, "Bag plastic") { Color = BagColour };
        var hull = root.AddComponent<MeshCollider>();
        hull.Mesh = CollisionCookAhead.CollisionMesh(source);
        var pile = root.AddComponent<TrashBagScenery>();
        pile.source = source;
        pile.intact = renderer;
        pile.hull = hull;
        int count = single ? 1 : 2;
        pile.bags = new TrashBagScenery.Bag[ranges?.Length ?? count];
        for (int i = 0; i < pile.bags.Length; i++)
        {
            pile.bags[i] = new TrashBagScenery.Bag
            {
                bounds = new Bounds(new Vector3(2f * i, 0f, 0f), Vector3.One),
                palette = new Vector2(0.5f, 0.5f),
                triangleRanges = ranges?[i] ?? (single ? [] : [12 * i, 12 * i + 12]),
            };
        }
        root.SetActive(true);
        return pile;
    }

    /// <summary>The top of bag <paramref name="bag"/> of a pile made by <see cref="Pile"/>, a little off its centre, world space.</summary>
    public static Vector3 Top(TrashBagScenery pile, int bag) => pile.Transform.TransformPoint(new Vector3(2f * bag + 0.1f, 0.5f, -0.1f));

    /// <summary>A dispatcher payload: ten slots (or <paramref name="slots"/>), struck downwards at <paramref name="point"/> on <paramref name="part"/>, the normal up.</summary>
    public static object?[] Payload(object damage, Vector3 point, Transform? part, Vector3? normal = null, int slots = 10)
    {
        object?[] full =
        [
            damage, point, -Vector3.UnitY, null, part, false, 0f, DismembermentStrength.Weakest, normal ?? Vector3.UnitY, null,
        ];
        return full[..slots];
    }

    /// <summary>Every litter piece under the spill objects of the scene, in the order they were thrown.</summary>
    public static List<SceneObject> Litter()
    {
        var pieces = new List<SceneObject>();
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            if (root.Name != TrashSpill.SpillName)
            {
                continue;
            }
            for (int i = 0; i < root.Transform.ChildCount; i++)
            {
                pieces.Add(root.Transform.GetChild(i).SceneObject);
            }
        }
        return pieces;
    }
}
