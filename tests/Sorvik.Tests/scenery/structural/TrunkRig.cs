using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Tests.TestSupport;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// Builds trunk objects in code: sections are boxes placed by their centres, linked by contacts; an object carries
/// its intact renderer (a box over all sections) and one box hull; the ground is a static slab whose top is y = 0.
/// </summary>
internal static class TrunkRig
{
    public static Mesh Box(string name, Vector3 size)
    {
        var mesh = Primitives.CreateBox(size);
        mesh.Name = name;
        return mesh;
    }

    public static TrunkPattern.Section Section(string name, Vector3 center, Vector3 size, int[]? contacts = null, bool stump = false,
        bool grounded = false, bool blossom = false, SceneryFragmentPattern.Piece[]? splinters = null, int shreds = 0) => new()
    {
        shape = new SceneryFragmentPattern.Piece(Box(name, size), null, center),
        contacts = contacts ?? Array.Empty<int>(),
        stump = stump,
        grounded = grounded,
        blossom = blossom,
        splinters = splinters ?? Array.Empty<SceneryFragmentPattern.Piece>(),
        shreds = shreds,
    };

    /// <summary>
    /// A column: a stump 0.3 × 0.5 × 0.3 standing on y = 0 and <paramref name="logs"/> logs of the same size above it,
    /// each touching the one below and the one above.
    /// </summary>
    public static TrunkPattern.Section[] Column(int logs, Vector3? size = null, bool stump = true)
    {
        var s = size ?? new Vector3(0.3f, 0.5f, 0.3f);
        var sections = new TrunkPattern.Section[logs + 1];
        for (int i = 0; i <= logs; i++)
        {
            var contacts = new List<int>();
            if (i > 0) contacts.Add(i - 1);
            if (i < logs) contacts.Add(i + 1);
            sections[i] = Section(i == 0 ? "Stump" : "Log " + i, new Vector3(0f, s.Y * (i + 0.5f), 0f), s, contacts.ToArray(), stump: stump && i == 0);
        }
        return sections;
    }

    /// <summary>A tree (neither fence nor cactus) of the sections given.</summary>
    public static TrunkPattern Tree(TrunkPattern.Section[] sections, string name = "Test oak", bool cactus = false, bool counter = false) =>
        new() { name = name, sections = sections, cactus = cactus, counter = counter };

    /// <summary>A row of <paramref name="count"/> boards 0.4 × 0.1 × 0.05 along x at height 0.5, each touching its neighbours; the first and last grounded.</summary>
    public static TrunkPattern.Section[] Row(int count)
    {
        var sections = new TrunkPattern.Section[count];
        for (int i = 0; i < count; i++)
        {
            var contacts = new List<int>();
            if (i > 0) contacts.Add(i - 1);
            if (i < count - 1) contacts.Add(i + 1);
            sections[i] = Section("Board " + i, new Vector3(0.4f * i, 0.5f, 0f), new Vector3(0.4f, 0.1f, 0.05f), contacts.ToArray(),
                grounded: i == 0 || i == count - 1);
        }
        return sections;
    }

    /// <summary>A static slab 40 × 1 × 40 whose top is y = 0.</summary>
    public static SceneObject Ground()
    {
        var go = new SceneObject("Ground");
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        box.Center = new Vector3(0f, -0.5f, 0f);
        return go;
    }

    /// <summary>An object carrying the pattern at <paramref name="position"/>, intact, its hull a box over all sections.</summary>
    public static TrunkScenery Place(TrunkPattern pattern, Vector3 position = default, Quaternion? rotation = null)
    {
        var go = new SceneObject(pattern.name);
        go.SetActive(false);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        var boxes = pattern.LocalSectionBounds;
        var all = boxes.Length > 0 ? boxes[0] : new Bounds(Vector3.Zero, Vector3.One);
        for (int i = 1; i < boxes.Length; i++) all.Encapsulate(boxes[i]);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Box(pattern.name + " intact", all.Size);
        renderer.SharedMaterials = new Material?[] { null };
        var hull = go.AddComponent<BoxCollider>();
        hull.Center = all.Center;
        hull.Size = all.Size;
        var trunk = go.AddComponent<TrunkScenery>();
        trunk.pattern = pattern;
        trunk.intact = renderer;
        trunk.hulls = new Collider?[] { hull };
        go.SetActive(true);
        Physics.SyncTransforms();
        return trunk;
    }

    /// <summary>A shot of <paramref name="damage"/> into section <paramref name="section"/>'s −z face going +z (local), a blast with <paramref name="explosion"/>.</summary>
    public static void Shoot(TrunkScenery trunk, int section, float damage, bool explosion = false)
    {
        var box = trunk.SectionBounds(section);
        var point = box.Center - new Vector3(0f, 0f, box.Extents.Z);
        trunk.take_damage(SceneryPayloads.Hit(damage, point, Vector3.UnitZ, explosion));
    }

    /// <summary>Indices of the sections still present.</summary>
    public static int[] PresentSections(TrunkScenery trunk) =>
        Enumerable.Range(0, trunk.pattern!.sections.Length).Where(trunk.Present).ToArray();

    /// <summary>Felled parts ("… fallen" with a trunk receiver and a body) in the active scene.</summary>
    public static List<TrunkScenery> Felled()
    {
        var found = new List<TrunkScenery>();
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            if (root && root.Name.EndsWith(" fallen", StringComparison.Ordinal) && root.GetComponent<TrunkScenery>() is { carrier: not null } part)
            {
                found.Add(part);
            }
        }
        return found;
    }
}
