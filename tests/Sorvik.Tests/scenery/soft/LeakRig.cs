using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Scenery;
using Sorvik.Scenery.Soft;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>
/// Sacks and barrels made in code over the settle rig's ground, and the payloads the dispatcher hands them. The
/// sack is a 1 × 0.6 × 0.4 m box skin, four corners per face, its faces in the order +x, −x, +y, −y, +z, −z (two
/// triangles each); every face but the top (+y, triangles 4 and 5) is cloth.
/// </summary>
internal static class LeakRig
{
    /// <summary>Half sizes of the sack box.</summary>
    public static readonly Vector3 SackHalf = new(0.5f, 0.3f, 0.2f);

    /// <summary>The cloth ranges of the sack box: every face but the top.</summary>
    public static int[] ClothRanges => [0, 4, 6, 12];

    /// <summary>A closed box skin of half sizes <paramref name="half"/>, faces as described on the rig.</summary>
    public static Mesh Box(Vector3 half, string name = "Sack")
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // cross(u, v) = n, so the corners wind to face out.
            var c = n * half;
            var du = u * half;
            var dv = v * half;
            int at = vertices.Count;
            vertices.AddRange([c - du - dv, c + du - dv, c + du + dv, c - du + dv]);
            triangles.AddRange([at, at + 1, at + 2, at, at + 2, at + 3]);
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, -Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return Mesh.FromTriangles(name, vertices.ToArray(), triangles.ToArray());
    }

    /// <summary>
    /// A sack at <paramref name="at"/>, its mesh the rig's box; with <paramref name="collider"/> its own non-convex
    /// mesh collider of that mesh. Cloth and regions as given (null: none).
    /// </summary>
    public static SackScenery Sack(Vector3 at, int[]? ranges = null, Bounds[]? regions = null, bool collider = true, bool sand = false,
        bool flour = false, string name = "Sack", bool geometry = true)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.Position = at;
        var mesh = Box(SackHalf);
        if (collider)
        {
            o.AddComponent<MeshCollider>().Mesh = CollisionCookAhead.CollisionMesh(mesh);
        }
        var sack = o.AddComponent<SackScenery>();
        sack.sourceGeometry = geometry ? mesh : null;
        sack.triangleRanges = ranges;
        sack.filledRegions = regions;
        sack.sand = sand;
        sack.flour = flour;
        o.SetActive(true);
        return sack;
    }

    /// <summary>A region covering the whole sack box.</summary>
    public static Bounds WholeSack => new(Vector3.Zero, 2f * SackHalf);

    /// <summary>A barrel at <paramref name="at"/> with its liquid band.</summary>
    public static SceneryLiquidLeak Barrel(Vector3 at, Vector2 band = default, bool water = false, string name = "Barrel")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.9f, 0.6f);
        var barrel = o.AddComponent<SceneryLiquidLeak>();
        barrel.reservoirHeight = band;
        barrel.water = water;
        return barrel;
    }

    /// <summary>A dispatcher payload of ten slots (or <paramref name="slots"/>), struck along <paramref name="direction"/> with <paramref name="normal"/>.</summary>
    public static object?[] Payload(float damage, Vector3 point, Vector3 direction, Vector3 normal, Transform? part = null, int slots = 10)
    {
        object?[] full = [damage, point, direction, null, part, false, 0f, DismembermentStrength.Weakest, normal, null];
        return full[..slots];
    }

    /// <summary>The live grain leaks of <paramref name="source"/>.</summary>
    public static List<SceneryGrainLeak> LeaksOf(Transform source) =>
        SceneryGrainLeak.active.FindAll(l => l && ReferenceEquals(l.sack, source));

    /// <summary>The live particles of a mesh system.</summary>
    public static MeshParticle[] Particles(ParticleSystem ps)
    {
        var all = new MeshParticle[ps.MaxParticles];
        int n = ps.GetParticles(all);
        return all[..n];
    }
}
