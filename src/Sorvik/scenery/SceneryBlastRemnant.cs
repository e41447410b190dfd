using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// The wooden shell left when a blast shatters a prop: one rigid body carrying the prop's fragments as panels.
/// Hits of 5 or more knock panels off as debris (a blast a patch of them, see <see cref="SceneryBlastPatch"/>);
/// when what is left falls apart into groups that no longer touch, each group but the first flies on as a
/// remnant of its own, and the remnant goes when its last panel does. Its panel colliders are registered with
/// the damage routing under it exactly while it is enabled. Main thread only.
/// </summary>
public sealed partial class SceneryBlastRemnant : TakeDamage
{
    /// <summary>Smallest hit that knocks a panel off.</summary>
    public const float MinimumDamage = 5f;

    /// <summary>Growth of each panel's box on every side for the touch test, metres.</summary>
    public const float JoinMargin = 0.009f;

    /// <summary>A box in the shell's local space: centre and half size.</summary>
    public readonly record struct Join(Vector3 center, Vector3 extents)
    {
        /// <summary>Boxes touch when on every axis their centres are no farther apart than their half sizes together.</summary>
        public bool Overlaps(in Join other)
        {
            var gap = Vector3.Abs(center - other.center);
            var reach = extents + other.extents;
            return gap.X <= reach.X && gap.Y <= reach.Y && gap.Z <= reach.Z;
        }
    }

    /// <summary>The fragments of the shattered prop, shared by every remnant split from one shell; index i is panel i.</summary>
    public SceneryFragmentPattern.Piece[] pieces = Array.Empty<SceneryFragmentPattern.Piece>();

    /// <summary>The convex collider of each panel this remnant still carries; empty where it broke off or left.</summary>
    public MeshCollider?[] panels = Array.Empty<MeshCollider?>();

    /// <summary>Each piece's touch box, shared by every remnant split from one shell.</summary>
    public Join[] joins = Array.Empty<Join>();

    /// <summary>Materials of every panel.</summary>
    public Material?[] palette = Array.Empty<Material?>();

    /// <summary>The remnant's body.</summary>
    public Rigidbody? body;

    /// <summary>Panels this remnant still carries.</summary>
    public int remaining;

    private static readonly Stack<List<int>> intLists = new();
    private static readonly Stack<bool[]> visitedSets = new();

    /// <summary>
    /// Builds a remnant of <paramref name="pieces"/> where <paramref name="source"/> stands, its panels of
    /// <paramref name="material"/> drawn with <paramref name="palette"/>, launches it as debris from the hit and
    /// breaks its first patch at once. <paramref name="carrier"/> is the body that carried the prop (may be none).
    /// None when there is no source or no piece.
    /// </summary>
    public static SceneryBlastRemnant? Create(Transform source, SceneryFragmentPattern.Piece[] pieces, Material?[] palette,
        MaterialBase.MaterialName material, Vector3 point, Vector3 direction, float damage, Rigidbody? carrier)
    {
        if (source is null || !source || pieces is null || pieces.Length == 0)
        {
            return null;
        }
        var remnant = NewShell(source, "Broken " + source.Name, pieces, palette);
        remnant.remaining = pieces.Length;
        remnant.joins = new Join[pieces.Length];
        var shell = remnant.SceneObject;
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            var bounds = piece.mesh is { } m ? m.Bounds : default;
            remnant.joins[i] = new Join(bounds.Center + piece.center, bounds.Extents + new Vector3(JoinMargin));
            remnant.panels[i] = MakePanel(shell, piece, palette, material);
        }
        shell.SetActive(true);

        var union = default(Bounds);
        bool any = false;
        foreach (var panel in remnant.panels)
        {
            if (panel is null)
            {
                continue;
            }
            var b = panel.Bounds;
            if (any)
            {
                union.Encapsulate(b);
            }
            else
            {
                union = b;
                any = true;
            }
        }
        SceneryDebris.Launch(remnant.body!, union, point, direction, damage, carrier);
        remnant.BreakAt(point, direction, damage, null, blast: true);
        return remnant;
    }

    /// <summary>
    /// An inactive remnant named <paramref name="name"/> placed exactly on <paramref name="source"/> (world pose and
    /// scale, no parent) on the default layer, with empty panel slots, a body that ignores walkable footing and a
    /// debris component.
    /// </summary>
    public static SceneryBlastRemnant NewShell(Transform source, string name, SceneryFragmentPattern.Piece[] pieces, Material?[] palette)
    {
        var shell = new SceneObject(name) { Layer = Layers.Default };
        shell.SetActive(false);
        var t = shell.Transform;
        t.SetPositionAndRotation(source.Position, source.Rotation);
        t.LocalScale = source.LossyScale;
        var remnant = shell.AddComponent<SceneryBlastRemnant>();
        remnant.pieces = pieces;
        remnant.panels = new MeshCollider?[pieces.Length];
        remnant.palette = palette ?? Array.Empty<Material?>();
        remnant.body = shell.AddComponent<Rigidbody>();
        remnant.body.ExcludeLayers = 1 << Layers.InvisibleWalkable;
        shell.AddComponent<SceneryDebris>();
        return remnant;
    }

    // A panel: a child named after its piece's mesh at the piece's centre, drawn with the palette, tagged with its
    // surface kind, colliding through a convex collider on the piece's mesh.
    private static MeshCollider MakePanel(SceneObject shell, in SceneryFragmentPattern.Piece piece, Material?[] palette, MaterialBase.MaterialName material)
    {
        var o = new SceneObject(piece.mesh?.Name ?? "Panel") { Layer = shell.Layer };
        o.Transform.SetParent(shell.Transform, false);
        o.Transform.LocalPosition = piece.center;
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalScale = Vector3.One;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = piece.solidVisual ?? piece.mesh;
        renderer.SharedMaterials = palette;
        o.AddComponent<ObjMaterial>().ObjMat = material;
        var collider = o.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.Mesh = CollisionCookAhead.CollisionMesh(piece.mesh);
        return collider;
    }

    protected override void OnEnable()
    {
        var self = Transform;
        foreach (var panel in panels)
        {
            if (panel is not null && panel)
            {
                SceneryDamageRouting.Register(panel.Transform, self);
            }
        }
    }

    protected override void OnDisable()
    {
        var self = Transform;
        foreach (var panel in panels)
        {
            if (panel is not null && panel)
            {
                SceneryDamageRouting.Unregister(panel.Transform, self);
            }
        }
    }

    /// <summary>
    /// A hit: ignored while paused, while this is not active and enabled, and below <see cref="MinimumDamage"/>,
    /// infinite or not a number. A hit whose payload carries the cause Explosion breaks a patch, any other one panel.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (!(Time.TimeScale > 0f) || !IsActiveAndEnabled || arr is null || arr.Length < 3 || arr[0] is not float damage
            || !(damage >= MinimumDamage) || float.IsInfinity(damage))
        {
            return;
        }
        bool blast = arr.Length >= 11 && arr[10] is DamageCause.Explosion;
        var point = arr[1] is Vector3 p ? p : Vector3.Zero;
        var direction = arr[2] is Vector3 d ? d : Vector3.Zero;
        var struck = arr.Length > 4 ? arr[4] as Transform : null;
        BreakAt(point, direction, damage, struck, blast);
    }
}
