using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// Builds fences and wire in code: sections are boxes (12 triangles each) at their centres in the object's space,
/// placed objects carry their whole-fence renderer and one box hull, and ground is static boxes.
/// </summary>
internal static class FenceRig
{
    /// <summary>A section: a box of <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public static TrunkPattern.Section Section(Vector3 center, Vector3 size, bool grounded = false, bool upright = false, bool stump = false,
        params int[] contacts)
    {
        var mesh = Primitives.CreateBox(size);
        mesh.Name = "Section " + center;
        return new TrunkPattern.Section
        {
            shape = new SceneryFragmentPattern.Piece(mesh, null, center),
            grounded = grounded,
            upright = upright,
            stump = stump,
            contacts = contacts,
        };
    }

    /// <summary>A post 10 cm square and <paramref name="height"/> tall standing at x on the object's floor.</summary>
    public static TrunkPattern.Section Post(float x, float height = 1.2f, float floor = 0f, params int[] contacts) =>
        Section(new Vector3(x, floor + height * 0.5f, 0f), new Vector3(0.1f, height, 0.1f), grounded: true, upright: true, contacts: contacts);

    /// <summary>A rail 4 cm thick from x0 to x1 with its middle at height y.</summary>
    public static TrunkPattern.Section Rail(float x0, float x1, float y, params int[] contacts) =>
        Section(new Vector3((x0 + x1) * 0.5f, y, 0f), new Vector3(x1 - x0, 0.1f, 0.04f), contacts: contacts);

    public static TrunkPattern Fence(string name, params TrunkPattern.Section[] sections) =>
        new() { name = name, fence = true, woodenFence = true, sections = sections };

    /// <summary>A row of <paramref name="count"/> touching boards along x, 10 cm apart, each linked to its neighbours.</summary>
    public static TrunkPattern Boards(string name, int count, bool woodenFence = true)
    {
        var sections = new TrunkPattern.Section[count];
        for (int i = 0; i < count; i++)
        {
            var contacts = i == 0 ? new[] { 1 } : i == count - 1 ? new[] { i - 1 } : new[] { i - 1, i + 1 };
            sections[i] = Section(new Vector3(0.1f * i, 0.5f, 0f), new Vector3(0.1f, 1f, 0.02f), grounded: true, upright: true, contacts: contacts);
        }
        return new TrunkPattern { name = name, fence = true, woodenFence = woodenFence, sections = sections };
    }

    /// <summary>
    /// An object carrying <paramref name="pattern"/> at <paramref name="position"/>: its whole-fence renderer and one
    /// box hull around all sections.
    /// </summary>
    public static TrunkScenery Place(TrunkPattern pattern, Vector3 position = default, Quaternion? rotation = null, bool meshHull = false)
    {
        var go = new SceneObject(pattern.name);
        go.SetActive(false);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = pattern.GetWholeFence(out _, out _);
        renderer.SharedMaterials = new Material?[] { null };
        var boxes = pattern.LocalSectionBounds;
        var all = boxes[0];
        foreach (var b in boxes)
        {
            all.Encapsulate(b);
        }
        Collider hull;
        if (meshHull)
        {
            hull = go.AddComponent<MeshCollider>();
            ((MeshCollider)hull).Mesh = Sorvik.Scenery.CollisionCookAhead.CollisionMesh(renderer.Mesh);
        }
        else
        {
            var box = go.AddComponent<BoxCollider>();
            box.Center = all.Center;
            box.Size = all.Size;
            hull = box;
        }
        var trunk = go.AddComponent<TrunkScenery>();
        trunk.pattern = pattern;
        trunk.intact = renderer;
        trunk.hulls = new Collider?[] { hull };
        go.SetActive(true);
        Physics.SyncTransforms();
        return trunk;
    }

    /// <summary>
    /// Barbed wire of <paramref name="layers"/> strands of <paramref name="spans"/> spans: posts 1.2 m tall (stumps)
    /// at x 0, 1, …, then strand by strand the spans between them at 0.5 m and 0.5 m higher for each further strand,
    /// each linked to the posts at its ends. Wire contacts lie at the middles of posts and spans.
    /// </summary>
    public static TrunkPattern Wire(string name, int layers, int spans, float firstStrand = 0.5f)
    {
        var sections = new List<TrunkPattern.Section>();
        var postContacts = new List<int>[spans + 1];
        for (int k = 0; k <= spans; k++)
        {
            postContacts[k] = new List<int>();
        }
        int first = spans + 1;
        for (int l = 0; l < layers; l++)
        {
            for (int k = 0; k < spans; k++)
            {
                int index = first + l * spans + k;
                postContacts[k].Add(index);
                postContacts[k + 1].Add(index);
            }
        }
        for (int k = 0; k <= spans; k++)
        {
            sections.Add(Section(new Vector3(k, 0.6f, 0f), new Vector3(0.06f, 1.2f, 0.06f), grounded: true, upright: true, stump: true,
                contacts: postContacts[k].ToArray()));
        }
        for (int l = 0; l < layers; l++)
        {
            for (int k = 0; k < spans; k++)
            {
                sections.Add(Section(new Vector3(k + 0.5f, firstStrand + 0.5f * l, 0f), new Vector3(0.94f, 0.02f, 0.02f), contacts: new[] { k, k + 1 }));
            }
        }
        return new TrunkPattern
        {
            name = name,
            fence = true,
            barbedWire = true,
            wireLayers = layers,
            wireSpans = spans,
            wireContacts = sections.Select(s => s.shape.center).ToArray(),
            sections = sections.ToArray(),
        };
    }

    /// <summary>Unlayered wire: sections in a row along x, 1 m apart, each linked to its neighbours; those in <paramref name="posts"/> are stumps.</summary>
    public static TrunkPattern Chain(string name, int count, params int[] posts)
    {
        var sections = new TrunkPattern.Section[count];
        for (int i = 0; i < count; i++)
        {
            var contacts = i == 0 ? new[] { 1 } : i == count - 1 ? new[] { i - 1 } : new[] { i - 1, i + 1 };
            bool post = posts.Contains(i);
            sections[i] = post
                ? Section(new Vector3(i, 0.6f, 0f), new Vector3(0.06f, 1.2f, 0.06f), grounded: true, upright: true, stump: true, contacts: contacts)
                : Section(new Vector3(i, 0.5f, 0f), new Vector3(0.9f, 0.02f, 0.02f), contacts: contacts);
        }
        return new TrunkPattern
        {
            name = name,
            fence = true,
            barbedWire = true,
            wireContacts = sections.Select(s => s.shape.center).ToArray(),
            sections = sections,
        };
    }

    /// <summary>Sections still present.</summary>
    public static int[] PresentSections(TrunkScenery trunk) =>
        Enumerable.Range(0, trunk.pattern!.sections.Length).Where(trunk.Present).ToArray();

    public static object?[] Payload(float damage, Vector3 point, Vector3 direction, bool explosion = false, Transform? part = null) =>
        Sorvik.Tests.TestSupport.SceneryPayloads.Hit(damage, point, direction, explosion, part: part);

    /// <summary>A static box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static BoxCollider Ground(Vector3 min, Vector3 max, int layer = Layers.Default, Transform? parent = null)
    {
        var go = new SceneObject("Ground");
        go.Layer = layer;
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }
        go.Transform.Position = (min + max) * 0.5f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = max - min;
        Physics.SyncTransforms();
        return box;
    }

    /// <summary>Joints of section <paramref name="section"/> of <paramref name="fence"/> with <paramref name="other"/>.</summary>
    public static TrunkScenery.FenceJoint[] JointsWith(TrunkScenery fence, int section, TrunkScenery other) =>
        fence.fenceJoints?[section]?.Where(j => ReferenceEquals(j.other, other)).ToArray() ?? Array.Empty<TrunkScenery.FenceJoint>();
}
