using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Soft;

namespace Sorvik.Scenery;

/// <summary>
/// The clear jug of a water cooler as drawn: the painted water and the clear plastic take two texels of one small
/// texture, so the water's share of the jug can be read from the mesh and the painted water swapped for the
/// live water inside it.
/// </summary>
public static class CoolerJugs
{
    /// <summary>Palette slot of the jug's painted water in generated meshes.</summary>
    public const byte WaterSlot = 5;

    /// <summary>Texture coordinate of the clear plastic.</summary>
    public static readonly Vector2 ClearUv = new(0.25f, 0.5f);

    /// <summary>Texture coordinate of the painted water.</summary>
    public static readonly Vector2 WaterUv = new(0.75f, 0.5f);

    private static Material? material;

    static CoolerJugs() => EngineRuntime.RegisterReset(static () => material = null);

    /// <summary>The jug mesh of generated positions, normals, palette slots and triangles; vertices of <see cref="WaterSlot"/> are water.</summary>
    public static Mesh Build(Vector3[] positions, Vector3[] normals, byte[] slots, int[] indices, string name)
    {
        var uv = new Vector2[positions.Length];
        var colors = new Color[positions.Length];
        for (int i = 0; i < uv.Length; i++)
        {
            uv[i] = slots[i] == WaterSlot ? WaterUv : ClearUv;
            colors[i] = Color.White;
        }
        var mesh = new Mesh(name) { Vertices = (Vector3[])positions.Clone() };
        mesh.Normals = (Vector3[])normals.Clone();
        mesh.Colors = colors;
        mesh.Uv = uv;
        mesh.SetTriangles((int[])indices.Clone(), 0);
        return mesh;
    }

    /// <summary>What keeps <paramref name="mesh"/> from holding water, or null: it must be readable, closed or hullable, with one painted waterline.</summary>
    public static string? Fault(Mesh mesh)
    {
        if (!mesh.IsReadable)
        {
            return "the mesh is not readable";
        }
        var shape = CoolerWaterVolume.ShapeOf(mesh);
        if (shape is null)
        {
            return "the mesh is neither closed nor hullable";
        }
        return shape.waterline < 0f ? "the mesh has no painted waterline" : null;
    }

    /// <summary>The jug's clear plastic: a transparent look over a two-texel texture (clear, water).</summary>
    public static Material Material => material ??= MakeMaterial();

    private static Material MakeMaterial()
    {
        var texture = new Texture2D(2, 1, "Cooler jug") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Point };
        texture.SetPixels([new Color(0.82f, 0.9f, 0.96f, 0.32f), new Color(0.42f, 0.66f, 0.86f, 0.62f)]);
        texture.Apply();
        return new Material(Shader.LitTransparent, "Cooler jug glass") { Color = Color.White, MainTexture = texture };
    }
}

/// <summary>Water coolers: a cabinet with a jug of water upside down on it.</summary>
internal static partial class PropReceivers
{
    /// <summary>
    /// Makes a placed cooler of a prop whose boards are its cabinet and its jug: both become objects of their own
    /// (the jug clear, holding its painted water) under a <see cref="DamageWaterCooler"/>. A prop with other boards,
    /// or whose jug holds no water, keeps its intact form with one warning.
    /// </summary>
    static partial void AttachCooler(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        int variant = root.GetComponent<PropInstance>()?.Variant ?? 0;
        var boards = t.GetBoards(variant);
        if (boards.Count != 2)
        {
            Log.Warning($"Water cooler prop '{t.Name}' fails its check: it has {boards.Count} loose boards, not a cabinet and a jug; it stays whole.");
            return;
        }
        var jugMesh = JugMesh(t, variant);
        if (CoolerJugs.Fault(jugMesh) is { } fault)
        {
            Log.Warning($"Water cooler prop '{t.Name}' fails its check: its jug {fault}; it stays whole.");
            return;
        }
        Unpack(root);
        var cabinet = Piece(root.Transform, "Cabinet", boards[0], boards[0].LocalCenter);
        cabinet.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Metal;
        var jug = new SceneObject("Jug") { Layer = root.Layer };
        jug.Transform.SetParent(root.Transform, worldPositionStays: false);
        jug.Transform.LocalPosition = boards[1].LocalCenter;
        var look = jug.AddComponent<MeshRenderer>();
        look.Mesh = jugMesh;
        look.SharedMaterial = CoolerJugs.Material;
        jug.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Plastic;
        var shape = jug.AddComponent<MeshCollider>();
        shape.Mesh = new PhysicsMesh(jugMesh.Vertices, jugMesh.Triangles, jugMesh.Name);
        shape.Convex = true;
        var cooler = root.AddComponent<DamageWaterCooler>();
        cooler.body = cabinet.Transform;
        cooler.head = jug.Transform;
        Rearm(cooler);
    }

    private static readonly Dictionary<(PropTemplate, int), Mesh> jugs = new();

    // The jug board's mesh drawn clear with painted water, shared by every copy of the variant.
    private static Mesh JugMesh(PropTemplate t, int variant)
    {
        if (jugs.TryGetValue((t, variant), out var made))
        {
            return made;
        }
        var piece = t.BoardPieceMesh(1);
        return jugs[(t, variant)] = CoolerJugs.Build(piece.Positions, piece.Normals, piece.Slots, piece.Indices, $"{t.Name}#{variant} jug");
    }
}
