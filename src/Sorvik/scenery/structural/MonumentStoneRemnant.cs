using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Structural;

/// <summary>
/// A group of two or more cells cut off a monument, falling as one rigid stone. It is drawn with a fragment mesh
/// cut from the monument's pattern and collides through one convex collider per exposed cell; hits chip cells off
/// it as the monument's own chips, expose the cells beneath and split it where it falls apart, and it goes with
/// its last cell. Its local space is the monument's at the moment of the fall, so cell geometry is used unchanged.
/// Main thread only.
/// </summary>
public sealed partial class MonumentStoneRemnant : TakeDamage
{
    /// <summary>Name of the child drawing the stone.</summary>
    public const string SurfaceName = "Broken stone surface";

    /// <summary>Start of the stone objects' names, followed by the name of the first cell's section.</summary>
    public const string NamePrefix = "Fallen monument ";

    /// <summary>The monument the stone fell from: its pattern, palette and chip, fragment and hull operations.</summary>
    public MonumentScenery? source;

    /// <summary>The child "Broken stone surface", placed at the fragment's centre.</summary>
    public Transform? visual;

    /// <summary>Draws the stone's fragment mesh (owned by the stone) with the monument's palette.</summary>
    public MeshRenderer? surface;

    /// <summary>The stone's body, on its root object.</summary>
    public Rigidbody? body;

    /// <summary>
    /// The stone's cells, in the order they were added, each with its convex collider on the root object while it
    /// is exposed, none while every face borders another cell of this stone. Cells are added only while the stone
    /// is made and only removed after.
    /// </summary>
    public readonly OrderedDictionary<int, MeshCollider?> shapes = new();

    private static readonly Stack<List<int>> intLists = new();
    private static readonly Stack<HashSet<int>> intSets = new();

    private static List<int> TakeList() => intLists.TryPop(out var l) ? l : new List<int>(32);

    private static void Give(List<int> list)
    {
        list.Clear();
        intLists.Push(list);
    }

    /// <summary>
    /// Makes, fills and launches a stone of <paramref name="cells"/> of <paramref name="monument"/>, thrown from
    /// the hit at <paramref name="point"/> along <paramref name="normal"/>. None without a monument or cells.
    /// </summary>
    public static MonumentStoneRemnant? Create(MonumentScenery monument, List<int> cells, Vector3 point, Vector3 normal, float amount)
    {
        if (monument is null || !monument || cells is null || cells.Count == 0 || monument.pattern is null)
        {
            return null;
        }
        var stone = NewBody(monument, monument.Transform, cells[0]);
        foreach (int cell in cells)
        {
            stone.shapes.TryAdd(cell, null);
        }
        foreach (int cell in cells)
        {
            stone.Expose(cell);
        }
        stone.Refresh();
        stone.SceneObject.SetActive(true);
        SceneryBroken.fallenStones++;
        SceneryDebris.EjectStone(stone.body!, stone.surface!.Bounds, point, normal, amount, null, false);
        return stone;
    }

    /// <summary>
    /// An empty, inactive stone named after the section of <paramref name="first"/>, on the default layer, at the
    /// world pose of <paramref name="basis"/> (scale included) and without a parent, with its body, its debris
    /// component and its drawing child.
    /// </summary>
    public static MonumentStoneRemnant NewBody(MonumentScenery monument, Transform basis, int first)
    {
        var pattern = monument.pattern;
        string section = pattern is not null && (uint)first < (uint)pattern.cells.Length
            && (uint)pattern.cells[first].section < (uint)pattern.sections.Length
            ? pattern.sections[pattern.cells[first].section].name
            : "";
        var o = new SceneObject(NamePrefix + section) { Layer = Layers.Default };
        o.SetActive(false);
        var t = o.Transform;
        t.SetParent(basis, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        t.SetParent(null, true);
        o.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Stone;
        var stone = o.AddComponent<MonumentStoneRemnant>();
        stone.source = monument;
        var body = o.AddComponent<Rigidbody>();
        body.ExcludeLayers = 1 << Layers.InvisibleWalkable;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        stone.body = body;
        o.AddComponent<SceneryDebris>();

        var child = new SceneObject(SurfaceName) { Layer = o.Layer };
        child.Transform.SetParent(t, false);
        child.Transform.LocalPosition = Vector3.Zero;
        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.LocalScale = Vector3.One;
        stone.visual = child.Transform;
        stone.surface = child.AddComponent<MeshRenderer>();
        stone.surface.SharedMaterials = monument.palette;
        return stone;
    }

    /// <summary>
    /// Gives <paramref name="cell"/> its convex collider when the stone lists it without one and one of its faces
    /// lies on the outer skin or borders a cell this stone does not hold.
    /// </summary>
    public void Expose(int cell)
    {
        if (!shapes.TryGetValue(cell, out var existing) || existing is not null || source is null || !source
            || source.pattern is not { } pattern || (uint)cell >= (uint)pattern.cells.Length)
        {
            return;
        }
        foreach (var face in pattern.cells[cell].faces)
        {
            if (face.neighbor < 0 || !shapes.ContainsKey(face.neighbor))
            {
                var collider = SceneObject.AddComponent<MeshCollider>();
                collider.Convex = true;
                collider.Mesh = CollisionCookAhead.CollisionMesh(source.GetCellHull(cell));
                shapes[cell] = collider;
                return;
            }
        }
    }

    /// <summary>
    /// Rebuilds the fragment mesh of the listed cells into the stone's own mesh, centres the drawing child on it
    /// and sets the mass from the fragment's size at the stone's world scale.
    /// </summary>
    public void Refresh()
    {
        if (source is null || !source || surface is null)
        {
            return;
        }
        var cells = TakeList();
        try
        {
            foreach (var pair in shapes)
            {
                cells.Add(pair.Key);
            }
            var mesh = source.MakeFragment(cells, SceneObject.Name, out var centre, surface.Mesh);
            if (mesh is null)
            {
                return;
            }
            surface.Mesh = mesh;
            visual!.LocalPosition = centre;
            if (body is not null)
            {
                var size = mesh.Bounds.Size * Vector3.Abs(Transform.LossyScale);
                body.Mass = Math.Clamp(0.45f * size.Length(), 0.08f, 1.7f);
            }
        }
        finally
        {
            Give(cells);
        }
    }

    protected override void OnEnable() => SceneryDamageRouting.Register(Transform, Transform);

    protected override void OnDisable() => SceneryDamageRouting.Unregister(Transform, Transform);

    protected override void OnDestroy()
    {
        surface?.Mesh?.ReleaseNative();
    }
}
