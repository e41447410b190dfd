using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Tests.TestSupport;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// Builds stock fixtures in code: items are boxes at their centres (fixture space), each drawn by twelve faces of
/// the template it owns, frame panels owned by no item, and a fixture object with its intact renderer and one box
/// hit collider. Hits are payloads as the dispatcher gives them.
/// </summary>
internal sealed class StockFixtureRig
{
    private readonly List<Vector3> vertices = new();
    private readonly List<int> faces = new();
    private readonly List<int> owners = new();
    private readonly List<SceneryFragmentPattern.Part> parts = new();

    public static Mesh Box(string name, Vector3 size)
    {
        var mesh = Primitives.CreateBox(size);
        mesh.Name = name;
        return mesh;
    }

    /// <summary>An item: a box of <paramref name="size"/> (10 cm by default) at <paramref name="center"/>, with two fragments.</summary>
    public int Item(Vector3 center, PartKind kind = PartKind.Solid, Vector3? size = null, Mesh? solidVisual = null)
    {
        var s = size ?? new Vector3(0.1f);
        int index = parts.Count;
        var half = new Vector3(s.X * 0.5f, s.Y, s.Z);
        parts.Add(new SceneryFragmentPattern.Part
        {
            kind = kind,
            shape = new SceneryFragmentPattern.Piece(Box("SM_Prop_Item " + index, s), solidVisual, center),
            fragments = new[]
            {
                new SceneryFragmentPattern.Piece(Box("Item fragment a", half), null, new Vector3(-s.X * 0.25f, 0f, 0f)),
                new SceneryFragmentPattern.Piece(Box("Item fragment b", half), null, new Vector3(s.X * 0.25f, 0f, 0f)),
            },
        });
        AddBox(index, center - s * 0.5f, center + s * 0.5f);
        return index;
    }

    /// <summary>A frame panel facing z at depth <paramref name="z"/> over [x0, x1] × [y0, y1].</summary>
    public void Frame(float x0, float x1, float y0, float y1, float z) =>
        Quad(-1, new(x0, y0, z), new(x1, y0, z), new(x1, y1, z), new(x0, y1, z));

    private void Quad(int item, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        int at = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        vertices.Add(d);
        faces.AddRange(new[] { at, at + 1, at + 2, at, at + 2, at + 3 });
        owners.Add(item);
        owners.Add(item);
    }

    private void AddBox(int item, Vector3 min, Vector3 max)
    {
        Quad(item, new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(min.X, max.Y, min.Z));
        Quad(item, new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z));
        Quad(item, new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(min.X, max.Y, max.Z), new(min.X, min.Y, max.Z));
        Quad(item, new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(max.X, min.Y, max.Z));
        Quad(item, new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z));
        Quad(item, new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z));
    }

    /// <summary>The pattern of the items and frame panels added so far, with the given flags; it must pass its checks.</summary>
    public SceneryStockPattern Pattern(string name = "Test shelf", bool carton = false, bool hasShelf = false, bool laundryBin = false,
        bool layeredClothes = false, bool television = false, bool fruitBowl = false,
        MaterialBase.MaterialName looseMaterial = MaterialBase.MaterialName.Wood, int[]? glassItems = null, int[]? glassMounts = null,
        int spillSupport = -1, int[]? paperAbove = null, SceneryFragmentPattern.Piece[]? televisionHousing = null)
    {
        var mesh = new Mesh(name + " mesh") { Vertices = vertices.ToArray() };
        mesh.SetTriangles(faces.ToArray(), 0);
        var pattern = new SceneryStockPattern
        {
            name = name,
            template = mesh,
            items = parts.ToArray(),
            triangleItems = owners.ToArray(),
            slotEnds = new[] { faces.Count },
            carton = carton,
            hasShelf = hasShelf,
            laundryBin = laundryBin,
            layeredClothes = layeredClothes,
            television = television,
            fruitBowl = fruitBowl,
            looseMaterial = looseMaterial,
            glassItems = glassItems ?? Array.Empty<int>(),
            glassMounts = glassMounts ?? Array.Empty<int>(),
            spillSupport = spillSupport,
            paperAbove = paperAbove ?? Array.Empty<int>(),
            televisionHousing = televisionHousing ?? Array.Empty<SceneryFragmentPattern.Piece>(),
        };
        Xunit.Assert.Null(pattern.Check());
        return pattern;
    }

    /// <summary>
    /// A fixture of <paramref name="pattern"/> at <paramref name="position"/>, static, or on a body of its own when
    /// <paramref name="movable"/>.
    /// </summary>
    public static SceneryStockFixture Place(SceneryStockPattern pattern, Vector3 position = default, bool movable = false,
        bool timberPile = false)
    {
        var go = new SceneObject(pattern.name);
        go.SetActive(false);
        go.Transform.Position = position;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = pattern.template;
        renderer.SharedMaterials = new Material?[] { null };
        var bounds = pattern.template!.Bounds;
        var hull = go.AddComponent<BoxCollider>();
        hull.Center = bounds.Center;
        hull.Size = bounds.Size;
        if (movable)
        {
            go.AddComponent<Rigidbody>().Mass = 5f;
        }
        var fixture = go.AddComponent<SceneryStockFixture>();
        fixture.pattern = pattern;
        fixture.intact = renderer;
        fixture.hitColliders = new Collider[] { hull };
        fixture.timberPile = timberPile;
        go.SetActive(true);
        return fixture;
    }

    public static object?[] Payload(float damage, Vector3 point, Vector3 direction, bool explosion = false, Transform? part = null) =>
        SceneryPayloads.Hit(damage, point, direction, explosion, part: part);

    /// <summary>A hit of <paramref name="damage"/> on the front (−z) face of the item centred at <paramref name="local"/>, going +z.</summary>
    public static void ShootFront(SceneryStockFixture fixture, Vector3 local, float damage, bool explosion = false) =>
        fixture.take_damage(Payload(damage, fixture.Transform.TransformPoint(local - new Vector3(0f, 0f, 0.06f)), Vector3.UnitZ, explosion));

    /// <summary>Faces the remainder still draws.</summary>
    public static int FacesLeft(SceneryStockFixture fixture) => fixture.remainder!.GetTriangles(0).Length / 3;

    /// <summary>Free assembly parts (with a body) in the scene.</summary>
    public static int LooseParts()
    {
        int n = 0;
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            if (root && root.ActiveSelf && root.GetComponent<SceneryAssemblyPart>() is not null && root.GetComponent<Rigidbody>() is not null)
            {
                n++;
            }
        }
        return n;
    }
}
