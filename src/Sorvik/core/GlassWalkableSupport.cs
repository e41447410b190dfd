using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;

namespace Sorvik.Core;

/// <summary>
/// Invisible footing kept where colliders the navigation mesh was baked on go away (a pane shatters, a counter is
/// cut, a fixture opens). Before they go, the up-facing parts of them that the navigation surface rested on are
/// copied into a hidden object "Baked glass footing" on the layer "InvisibleWalkable", so units walking there keep
/// ground under them while loose debris, which leaves that layer out, falls through. The component sits on the
/// object that owned the colliders (or its replacement) and ties the footing to it: shown and hidden with it,
/// destroyed with it. Main thread only.
/// </summary>
public sealed class GlassWalkableSupport : Component
{
    /// <summary>Name of the footing object and of its mesh.</summary>
    public const string FootingName = "Baked glass footing";

    /// <summary>Name of a copied collider's child under the footing object.</summary>
    public const string RetainedName = "Retained cooked surface";

    /// <summary>Layer the footing lies on.</summary>
    internal static string LayerName = "InvisibleWalkable";

    /// <summary>The footing's triangles (three corners each), when any were kept.</summary>
    public PhysicsMesh? surface;

    /// <summary>The footing object with the footing collider and any retained cooked surfaces.</summary>
    public SceneObject? proxy;

    /// <summary>The twelve triangles of a box collider's corners, numbered by sign (x fastest, then y, then z).</summary>
    public static readonly int[] boxFaces =
    {
        3, 7, 6, 3, 6, 2, 0, 1, 5, 0, 5, 4, 4, 5, 6, 4, 6, 7, 1, 0, 3, 1, 3, 2, 0, 4, 7, 0, 7, 3, 5, 1, 2, 5, 2, 6,
    };

    // The corners of the box collider being read (main thread).
    private static readonly Vector3[] boxCorners = new Vector3[8];

    // Faces steeper than this (upward share of the unit normal) are no ground.
    private const float UpFacing = 0.65f;

    /// <summary>Keeps footing for <paramref name="sources"/>, tied to their owner; call before they are switched off.</summary>
    public static void Retain(IReadOnlyList<Collider>? sources) => RetainSources(sources, null, null);

    /// <summary>
    /// Keeps footing for the colliders of glass <paramref name="pane"/> that <paramref name="replacement"/> takes the
    /// place of, tied to the replacement; nothing when the pane is not glass or the replacement is gone.
    /// </summary>
    public static void RetainAfterSwap(Transform? pane, Transform? replacement)
    {
        if (pane is null || !pane || replacement is null || !replacement || !(Services?.IsGlass(pane) ?? false))
        {
            return;
        }
        RetainSources(pane.SceneObject.GetComponents<Collider>(), replacement, null);
    }

    /// <summary>Keeps footing for <paramref name="sources"/> under <paramref name="anchor"/>, or moves the footing already kept there.</summary>
    public static void RetainAtAnchor(IReadOnlyList<Collider>? sources, Transform? anchor) => RetainSources(sources, null, anchor);

    /// <summary>
    /// The common body: every source is placed with the first one's transform and takes its material and scene.
    /// An owner keeps footing once; a later call makes nothing new (but moves it under a given anchor), unless a
    /// live <paramref name="replacement"/> owns the footing.
    /// </summary>
    public static void RetainSources(IReadOnlyList<Collider>? sources, Transform? replacement, Transform? stationaryAnchor)
    {
        int layer = LayerMask.NameToLayer(LayerName);
        if (layer < 0 || sources is null || sources.Count == 0 || sources[0] is not { } head || !head)
        {
            return;
        }
        var first = head.Transform;
        bool replaced = replacement is not null && replacement;
        if (!replaced && first.SceneObject.GetComponent<GlassWalkableSupport>() is { } existing)
        {
            if (stationaryAnchor is not null && stationaryAnchor && existing.proxy is { } held && held && !held.IsDestroyed)
            {
                held.Transform.SetParent(stationaryAnchor, worldPositionStays: true);
            }
            return;
        }
        var car = Services?.CarOwner(first);
        var owner = replaced ? replacement! : first;
        var anchor = stationaryAnchor is not null && stationaryAnchor ? stationaryAnchor : car ?? owner;
        if (anchor.SceneObject.GetComponentInParent<Rigidbody>() is { IsKinematic: false })
        {
            anchor = null;
        }

        var toWorld = first.LocalToWorldMatrix;
        var toAnchor = Matrix4x4.Identity;
        if (anchor is not null && !Matrix4x4.Invert(anchor.LocalToWorldMatrix, out toAnchor))
        {
            toAnchor = Matrix4x4.Identity;
        }
        bool mirrored = toWorld.GetDeterminant() < 0f;
        // A mirrored transform turns every face's winding over: corners are read the other way round so that
        // the faces kept are the ones facing up in the world, wound as seen from above.
        int mirrored1 = mirrored ? 1 : 2, mirrored2 = mirrored ? 2 : 1;
        var kept = new List<Vector3>();
        var copies = new List<MeshCollider>();
        var corners = boxCorners;
        for (int s = 0; s < sources.Count; s++)
        {
            var shape = sources[s];
            if (shape is null || !shape || !shape.Enabled || shape.IsTrigger
                || (car is null && shape.AttachedRigidbody is { IsKinematic: false }))
            {
                continue;
            }
            ReadOnlySpan<Vector3> points;
            ReadOnlySpan<int> faces;
            var mesh = shape as MeshCollider;
            if (shape is BoxCollider box)
            {
                var c = box.Center;
                var h = box.Size * 0.5f;
                for (int i = 0; i < 8; i++)
                {
                    corners[i] = c + new Vector3(((i + 1) & 2) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
                }
                points = corners;
                faces = boxFaces;
            }
            else if (mesh?.Mesh is { } physics && physics.Vertices.Length > 0)
            {
                points = physics.Vertices;
                faces = physics.Indices;
            }
            else
            {
                continue;
            }

            int start = kept.Count;
            bool supported = false;
            for (int t = 0; t + 2 < faces.Length; t += 3)
            {
                var a = Vector3.Transform(points[faces[t]], toWorld);
                var b = Vector3.Transform(points[faces[t + mirrored2]], toWorld);
                var c = Vector3.Transform(points[faces[t + mirrored1]], toWorld);
                var n = Vector3.Cross(b - a, c - a);
                float nn = n.LengthSquared();
                if (nn < 1e-8f || n.Y / MathF.Sqrt(nn) < UpFacing)
                {
                    continue;
                }
                if (!supported)
                {
                    var g = (a + b + c) / 3f;
                    supported = Supports(shape, g) || Supports(shape, g + 0.7f * (a - g))
                        || Supports(shape, g + 0.7f * (b - g)) || Supports(shape, g + 0.7f * (c - g));
                }
                kept.Add(anchor is null ? a : Vector3.Transform(a, toAnchor));
                kept.Add(anchor is null ? b : Vector3.Transform(b, toAnchor));
                kept.Add(anchor is null ? c : Vector3.Transform(c, toAnchor));
            }
            if (!supported)
            {
                kept.RemoveRange(start, kept.Count - start);
            }
            else if (mesh is not null && (mesh.Convex || mirrored))
            {
                kept.RemoveRange(start, kept.Count - start);
                copies.Add(mesh);
            }
        }
        if (kept.Count == 0 && copies.Count == 0)
        {
            return;
        }

        var footing = new SceneObject(FootingName) { Layer = layer };
        if (!ReferenceEquals(footing.Scene, first.SceneObject.Scene))
        {
            SceneManager.MoveObjectToScene(footing, first.SceneObject.Scene);
        }
        var ft = footing.Transform;
        if (anchor is not null)
        {
            ft.SetParent(anchor, worldPositionStays: false);
            ft.LocalPosition = Vector3.Zero;
            ft.LocalRotation = Quaternion.Identity;
            ft.LocalScale = Vector3.One;
        }
        else
        {
            ft.Position = Vector3.Zero;
            ft.Rotation = Quaternion.Identity;
        }
        var support = owner.SceneObject.AddComponent<GlassWalkableSupport>();
        support.proxy = footing;
        if (kept.Count > 0)
        {
            var order = new int[kept.Count];
            for (int i = 0; i < order.Length; i++)
            {
                order[i] = i;
            }
            var surface = new PhysicsMesh(kept.ToArray(), order, FootingName);
            var collider = footing.AddComponent<MeshCollider>();
            collider.Mesh = surface;
            collider.Material = head.Material;
            support.surface = surface;
        }
        for (int i = 0; i < copies.Count; i++)
        {
            var copied = copies[i];
            var child = new SceneObject(RetainedName) { Layer = layer };
            var ct = child.Transform;
            if (ReferenceEquals(anchor, first))
            {
                ct.SetParent(ft, worldPositionStays: false);
                ct.LocalPosition = Vector3.Zero;
                ct.LocalRotation = Quaternion.Identity;
                ct.LocalScale = Vector3.One;
            }
            else
            {
                ct.SetParent(ft, worldPositionStays: false);
                var source = copied.Transform;
                ct.Position = source.Position;
                ct.Rotation = source.Rotation;
                ct.LocalScale = Vector3.One;
                ct.LocalScale = LocalScaleFor(ct, source.LossyScale);
            }
            var shape = child.AddComponent<MeshCollider>();
            shape.CookingOptions = copied.CookingOptions;
            shape.Convex = copied.Convex;
            shape.Mesh = copied.Mesh;
            shape.Material = copied.Material;
        }
        Services?.FootingKept();
    }

    // The local scale that gives `t` the world scale `world` under its parent (axis by axis).
    private static Vector3 LocalScaleFor(Transform t, Vector3 world)
    {
        var parent = t.Parent?.LossyScale ?? Vector3.One;
        return new Vector3(Divide(world.X, parent.X), Divide(world.Y, parent.Y), Divide(world.Z, parent.Z));
    }

    private static float Divide(float a, float b) => MathF.Abs(b) > 1e-6f ? a / b : a;

    /// <summary>
    /// Whether the baked navigation surface rests on <paramref name="shape"/> at world <paramref name="point"/>: the
    /// navigation mesh is within 0.11 of it and level with it, and the collider itself is there under it.
    /// </summary>
    public static bool Supports(Collider shape, Vector3 point)
    {
        if (NavMesh.Query is not { } query || !query.SamplePosition(point, 0.11f, NavQuery.AllAreas, out var hit))
        {
            return false;
        }
        if (!(MathF.Abs(hit.Position.Y - point.Y) < 0.095f))
        {
            return false;
        }
        if (!shape.Raycast(new Ray(point + new Vector3(0f, 0.15f, 0f), -Vector3.UnitY), out var down, 0.28f))
        {
            return false;
        }
        return MathF.Abs(down.Point.Y - point.Y) < 0.09f;
    }

    /// <summary>What the footing needs of the scenery above: whether a transform is glass, the car one belongs to, the count.</summary>
    public static IGlassFootingServices? Services { get; set; }

    protected override void OnEnable()
    {
        if (proxy is { } p && p && !p.IsDestroyed)
        {
            p.SetActive(true);
        }
    }

    protected override void OnDisable()
    {
        if (proxy is { } p && p && !p.IsDestroyed)
        {
            p.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (proxy is { } p && p && !p.IsDestroyed)
        {
            Destroy(p);
        }
        proxy = null;
        surface = null;
    }
}

/// <summary>The scenery's answers the walkable footing needs (connected when the game assembly loads).</summary>
public interface IGlassFootingServices
{
    /// <summary>Whether <paramref name="target"/> is glass (its surface kind, else its material's name).</summary>
    bool IsGlass(Transform target);

    /// <summary>The transform of the car damage owner on <paramref name="target"/> or above it, or none.</summary>
    Transform? CarOwner(Transform target);

    /// <summary>Counts one footing object made.</summary>
    void FootingKept();
}
