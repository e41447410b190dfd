using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// A generated scenery template: its mesh, colour variants and collision boxes. A placed copy is one object
/// on the "ENV" layer with a renderer and box colliders (turned boxes on child objects), static unless given a
/// body later. Copies of one variant share one engine mesh and the scenery material, so they draw as one
/// instanced batch.
/// </summary>
public sealed class PropTemplate
{
    private readonly PieceMesh piece;
    private readonly Mesh?[] meshes;
    private readonly ObjectTemplate?[] templates;

    private readonly BoardPiece[] boardPieces;
    private readonly PropBoard[]?[] boards;
    private Material?[]? boardMaterials;

    /// <summary>
    /// A loose board as stored: its mesh (vertices relative to its centre), its centre in prop space, and for a
    /// named part the name of the child object that draws it.
    /// </summary>
    internal readonly record struct BoardPiece(PieceMesh Mesh, Vector3 Center, string? Name = null);

    /// <summary>Name parts that hold a glass pane contain.</summary>
    public const string GlassPartMark = "_Glass";

    internal PropTemplate(string name, string category, string material, PieceMesh piece, Color[][] palettes,
        PropBox[] colliders, float footprint, bool enterable, BoardPiece[]? boardPieces = null, PropReceiverBlock? receiver = null)
    {
        Receiver = receiver;
        this.boardPieces = boardPieces ?? Array.Empty<BoardPiece>();
        boards = new PropBoard[]?[palettes.Length];
        Name = name;
        Category = category;
        SurfaceMaterial = material;
        SurfaceKind = SurfaceKinds.FromContentName(material, $"Prop '{name}'");
        this.piece = piece;
        Palettes = palettes;
        Colliders = colliders;
        Footprint = footprint;
        Enterable = enterable;
        meshes = new Mesh?[palettes.Length];
        templates = new ObjectTemplate?[palettes.Length];
    }

    public string Name { get; }

    /// <summary>Kind of scenery: "crate", "tree", "building", "paving" and so on.</summary>
    public string Category { get; }

    /// <summary>Surface kind hits report: "Wood", "Stone", "Metal", "Foliage", "Dirt".</summary>
    public string SurfaceMaterial { get; }

    /// <summary>The surface kind hits on a placed copy report (from <see cref="SurfaceMaterial"/>).</summary>
    public MaterialBase.MaterialName SurfaceKind { get; }

    /// <summary>Colour variants, ten slot colours each.</summary>
    public IReadOnlyList<Color[]> Palettes { get; }

    /// <summary>Collision boxes in the prop's space.</summary>
    public IReadOnlyList<PropBox> Colliders { get; }

    /// <summary>Radius in metres the prop takes up on the ground.</summary>
    public float Footprint { get; }

    /// <summary>True for buildings a unit can walk into.</summary>
    public bool Enterable { get; }

    public int VariantCount => Palettes.Count;

    /// <summary>What makes a placed copy breakable (a fracturable prop, a door, a sign); null keeps it whole.</summary>
    public PropReceiverBlock? Receiver { get; }

    /// <summary>
    /// A placed copy collides with its own mesh too (a mesh collider on the root, beside its boxes): a vehicle's
    /// hull, whose boxes sit inside the body so shots meet the panels' faces.
    /// </summary>
    public bool HullCollider { get; init; }

    /// <summary>Local bounds of the mesh (metres).</summary>
    public Bounds MeshBounds => Bounds.FromMinMax(piece.Min, piece.Max);

    /// <summary>The engine mesh of a colour variant (made on first use; the variant wraps around).</summary>
    public Mesh GetMesh(int variant)
    {
        int v = Wrap(variant);
        return meshes[v] ??= PropMeshes.Build(piece, Palettes[v], Name + "#" + v);
    }

    /// <summary>How many loose boards the prop comes apart into (0 for props not made of planks).</summary>
    public int BoardCount => boardPieces.Length;

    /// <summary>
    /// The loose boards of a colour variant (made on first use and shared by every copy of it; the variant wraps
    /// around): together they make up the prop, so a plank prop can be taken apart board by board. Empty for a
    /// prop not made of planks. Do not modify the meshes or the material arrays.
    /// </summary>
    public IReadOnlyList<PropBoard> GetBoards(int variant)
    {
        if (boardPieces.Length == 0)
        {
            return Array.Empty<PropBoard>();
        }
        int v = Wrap(variant);
        if (boards[v] is { } made)
        {
            return made;
        }
        boardMaterials ??= new Material?[] { PropMeshes.SceneryMaterial };
        var list = new PropBoard[boardPieces.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var board = boardPieces[i];
            list[i] = new PropBoard(PropMeshes.Build(board.Mesh, Palettes[v], $"{Name}#{v} board {i}"), board.Center, boardMaterials);
        }
        return boards[v] = list;
    }

    /// <summary>The stored mesh of loose board <paramref name="index"/> (palette slots and shades, not yet coloured).</summary>
    internal PieceMesh BoardPieceMesh(int index) => boardPieces[index].Mesh;

    /// <summary>The object template of a colour variant, named after the prop.</summary>
    public ObjectTemplate GetTemplate(int variant)
    {
        int v = Wrap(variant);
        return templates[v] ??= new ObjectTemplate(Name, root => Build(root, v));
    }

    /// <summary>
    /// Places a copy: origin at <paramref name="position"/> (world metres), turned <paramref name="yawDegrees"/>
    /// about +Y, scaled uniformly, under <paramref name="parent"/> when given.
    /// </summary>
    public SceneObject Spawn(int variant, Vector3 position, float yawDegrees, float scale = 1f, Transform? parent = null)
    {
        var o = GetTemplate(variant).Instantiate(parent);
        var t = o.Transform;
        t.Position = position;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f));
        t.LocalScale = new Vector3(scale);
        return o;
    }

    /// <summary>Builds a copy of colour variant <paramref name="variant"/> into <paramref name="root"/> (for templates that add to a prop).</summary>
    internal void Build(SceneObject root, int variant)
    {
        root.Layer = Layers.Env;
        var marker = root.AddComponent<PropInstance>();
        marker.Template = this;
        marker.Variant = variant;
        root.AddComponent<ObjMaterial>().ObjMat = SurfaceKind;
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = GetMesh(variant);
        renderer.SharedMaterial = PropMeshes.SceneryMaterial;
        renderer.decalMaskLayer = 2;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var box = Colliders[i];
            var holder = root;
            var center = box.Center;
            if (box.IsTurned)
            {
                holder = new SceneObject("Collider") { Layer = Layers.Env };
                holder.Transform.SetParent(root.Transform, worldPositionStays: false);
                holder.Transform.LocalPosition = box.Center;
                holder.Transform.LocalRotation = box.Rotation;
                center = Vector3.Zero;
            }
            var collider = holder.AddComponent<BoxCollider>();
            collider.Center = center;
            collider.Size = box.Size;
        }
        if (HullCollider)
        {
            root.AddComponent<MeshCollider>().Mesh = CollisionCookAhead.CollisionMesh(renderer.Mesh);
        }
        BuildParts(root, variant);
        PropReceivers.Attach(root, this, renderer);
        // TODO: give props their level meshes (ContentLevels.AttachTree with ContentLevelKind.Prop) once the level
        // a renderer draws is kept apart from the mesh gameplay reads, and once the props' simplified levels keep
        // their silhouettes. Released skins, glass cuts and debris read a prop's drawn mesh at a hit (with levels
        // on, the same battle struck one window pane fewer and tore no sandbag), and at 30 m the simplified crates
        // showed holes and lamp posts vanished.
    }

    // Every named board is a part drawn by a child object of its name at its centre, colliding with its mesh; a
    // glass part draws as window glass, tagged glass, its box a trigger that shots pass through and break.
    private void BuildParts(SceneObject root, int variant)
    {
        IReadOnlyList<PropBoard>? made = null;
        for (int i = 0; i < boardPieces.Length; i++)
        {
            if (boardPieces[i].Name is not { } name)
            {
                continue;
            }
            made ??= GetBoards(variant);
            var board = made[i];
            var part = new SceneObject(name) { Layer = Layers.Env };
            part.Transform.SetParent(root.Transform, worldPositionStays: false);
            part.Transform.LocalPosition = board.LocalCenter;
            var draw = part.AddComponent<MeshRenderer>();
            draw.Mesh = board.Mesh;
            draw.decalMaskLayer = 2;
            if (name.Contains(GlassPartMark, StringComparison.Ordinal))
            {
                draw.SharedMaterial = PropReceivers.WindowGlass;
                draw.ShadowCastingMode = ShadowCastingMode.Off;
                part.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Glass;
                var box = part.AddComponent<BoxCollider>();
                var b = board.Mesh.Bounds;
                box.Center = b.Center;
                box.Size = Vector3.Max(b.Size, new Vector3(0.02f));
                box.IsTrigger = true;
                continue;
            }
            draw.SharedMaterial = PropMeshes.SceneryMaterial;
            part.AddComponent<ObjMaterial>().ObjMat = SurfaceKind;
            part.AddComponent<MeshCollider>().Mesh = CollisionCookAhead.CollisionMesh(board.Mesh);
        }
    }

    private int Wrap(int variant) => ((variant % Palettes.Count) + Palettes.Count) % Palettes.Count;

    public override string ToString() => $"prop '{Name}'";
}
