using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Glass;

namespace Sorvik.Scenery;

// A television set: at its first hit the intact set becomes a housing, its convex collision pieces and a separate
// screen. The screen breaks as glass, the mounting wears, a wall set comes off its wall, a free set is knocked about.
public sealed partial class SceneryStockFixture
{
    /// <summary>Mount wear at which a wall set comes off the wall.</summary>
    public const float WallMountLimit = 58f;

    /// <summary>Mass of the body a set without one is given, kilograms.</summary>
    public const float TelevisionMass = 8f;

    /// <summary>Impulse per unit of damage a free set takes, and the most one hit gives.</summary>
    public const float PushPerDamage = 0.16f, MostPush = 10f;

    /// <summary>Text in a pattern's name that marks a set hanging on a wall.</summary>
    public const string WallMarker = "_Wall_";

    /// <summary>The housing's collision pieces in pattern order, then the screen; present once the set opened.</summary>
    public Transform?[]? televisionParts;

    /// <summary>The screen object.</summary>
    public Transform? screenGlass;

    /// <summary>Damage the mounting has taken.</summary>
    public float mountWear;

    /// <summary>The set's body.</summary>
    public Rigidbody? televisionBody;

    /// <summary>The set hangs on a wall and is held there.</summary>
    public bool wallMount;

    // PERF: identity map from a housing skin to its two-sided mesh, shared by every set with that skin.
    private static readonly Dictionary<Mesh, Mesh> housingInteriors = new(ReferenceEqualityComparer.Instance);

    static SceneryStockFixture()
    {
        EngineRuntime.RegisterReset(ResetHousingInteriors);
    }

    /// <summary>
    /// A hit on the set at <paramref name="point"/> along <paramref name="direction"/> (world): the first one opens
    /// it. A hit on the screen, or any blast, strikes the screen while it stands; every hit but one on the screen
    /// that is not a blast wears the mounting; a free set is pushed.
    /// </summary>
    public void HitTelevision(Vector3 point, Vector3 direction, float damage, Transform? struck, bool blast)
    {
        var p = pattern!;
        if (p.items.Length < 2)
        {
            // A set needs its housing and its screen; without them it stays whole.
            return;
        }
        bool screenHit;
        if (televisionParts is not null)
        {
            screenHit = struck is not null && screenGlass is not null && ReferenceEquals(struck, screenGlass);
        }
        else
        {
            screenHit = SceneryStockPattern.Pick(p, null, point, direction, Transform.WorldToLocalMatrix) == 1;
            OpenTelevision();
        }
        if (screenGlass is not null && screenGlass && screenGlass.SceneObject.ActiveSelf && (screenHit || blast))
        {
            BreakableGlass.TryHit(screenGlass, p.items[1].shape.mesh, point, direction, damage, out bool cleared, blast,
                retainFooting: false, mobile: true, mount: null);
            if (cleared)
            {
                screenGlass.SceneObject.SetActive(false);
            }
        }
        if (!screenHit || blast)
        {
            mountWear += damage;
        }
        var body = televisionBody;
        if (body is null || !body)
        {
            return;
        }
        if (wallMount && mountWear >= WallMountLimit)
        {
            wallMount = false;
            body.IsKinematic = false;
        }
        if (body.IsKinematic)
        {
            return;
        }
        var along = Unit(direction);
        if (along != Vector3.Zero)
        {
            body.AddForceAtPosition(along * MathF.Min(PushPerDamage * damage, MostPush), point, ForceMode.Impulse);
        }
    }

    /// <summary>
    /// Replaces the intact set by "Television housing" (its skin drawn from both sides, no collider), one convex
    /// Plastic collider per housing piece and "Television glass", the screen, all routed to the set. A set without a
    /// body gets one of <see cref="TelevisionMass"/>, held still while it hangs on a wall.
    /// </summary>
    public void OpenTelevision()
    {
        var p = pattern!;
        DisableHitColliders();
        palette = intact!.SharedMaterials;
        intact.Enabled = false;
        wallMount = p.name.Contains(WallMarker, StringComparison.Ordinal);
        var body = GetComponent<Rigidbody>();
        if (body is null)
        {
            body = SceneObject.AddComponent<Rigidbody>();
            body.Mass = TelevisionMass;
            body.IsKinematic = wallMount;
        }
        body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        televisionBody = body;

        var housing = p.items[0].shape;
        var skin = Child("Television housing", housing.center);
        AddRenderer(skin).Mesh = HousingWithInterior(housing.mesh);

        var pieces = p.televisionHousing;
        var parts = new Transform?[pieces.Length + 1];
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = Child(pieces[i].mesh.Name, pieces[i].center);
            var collider = piece.AddComponent<MeshCollider>();
            collider.Convex = true;
            collider.Mesh = CollisionCookAhead.CollisionMesh(pieces[i].mesh);
            piece.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Plastic;
            parts[i] = piece.Transform;
        }
        var screen = p.items[1].shape;
        var glass = Child("Television glass", screen.center);
        AddRenderer(glass).Mesh = screen.mesh;
        var pane = glass.AddComponent<MeshCollider>();
        pane.Convex = true;
        pane.Mesh = CollisionCookAhead.CollisionMesh(screen.mesh);
        glass.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Glass;
        screenGlass = glass.Transform;
        parts[pieces.Length] = screenGlass;
        televisionParts = parts;
        SceneryBroken.televisionsOpen++;
        SetRouting(true);
    }

    private SceneObject Child(string name, Vector3 center)
    {
        var o = new SceneObject(name) { Layer = SceneObject.Layer };
        o.Transform.SetParent(Transform, worldPositionStays: false);
        o.Transform.LocalPosition = center;
        return o;
    }

    /// <summary>
    /// The housing skin <paramref name="skin"/> with an inside: its vertices twice, the second half's normals
    /// reversed, and every face repeated reversed on the second half, so the opened set shows its back walls from
    /// within. Made once per skin and shared; a missing or unreadable skin comes back as it is.
    /// </summary>
    public static Mesh? HousingWithInterior(Mesh? skin)
    {
        if (skin is null || !skin.IsReadable)
        {
            return skin;
        }
        if (housingInteriors.TryGetValue(skin, out var cached))
        {
            return cached;
        }
        int n = skin.VertexCount;
        var both = new Mesh(skin.Name + " with interior") { Vertices = Twice(skin.Vertices) };
        both.IndexFormat = 2 * n >= 65536 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        if (skin.Normals.Length == n && n > 0)
        {
            var normals = Twice(skin.Normals);
            for (int i = n; i < normals.Length; i++)
            {
                normals[i] = -normals[i];
            }
            both.Normals = normals;
        }
        if (skin.Uv.Length == n && n > 0)
        {
            both.Uv = Twice(skin.Uv);
        }
        if (skin.Colors.Length == n && n > 0)
        {
            both.Colors = Twice(skin.Colors);
        }
        both.SubMeshCount = skin.SubMeshCount;
        for (int s = 0; s < skin.SubMeshCount; s++)
        {
            var faces = skin.GetTriangles(s);
            var doubled = new int[faces.Length * 2];
            faces.CopyTo(doubled, 0);
            for (int i = 0; i + 2 < faces.Length; i += 3)
            {
                int at = faces.Length + i;
                doubled[at] = n + faces[i];
                doubled[at + 1] = n + faces[i + 2];
                doubled[at + 2] = n + faces[i + 1];
            }
            both.SetTriangles(doubled, s);
        }
        both.RecalculateBounds();
        housingInteriors[skin] = both;
        return both;
    }

    /// <summary>A new array holding <paramref name="source"/> twice in a row.</summary>
    public static T[] Twice<T>(T[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var both = new T[source.Length * 2];
        source.CopyTo(both, 0);
        source.CopyTo(both, source.Length);
        return both;
    }

    /// <summary>Forgets every shared housing mesh; the runtime reset runs it once at start-up.</summary>
    public static void ResetHousingInteriors() => housingInteriors.Clear();

    /// <summary>Housing meshes shared so far.</summary>
    public static int HousingInteriorCount => housingInteriors.Count;
}
