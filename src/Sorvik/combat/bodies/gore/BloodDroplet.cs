using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Combat.Bodies.Gore;

/// <summary>
/// The blood droplet mark: a flattened irregular blob about 12 cm across with a few satellite drops, dark glossy
/// red, lying in its local XY plane and seen from −Z (its +Z points into the surface it lies on). 28 vertices, so
/// a full tracker's 512 copies fit one mesh with 16-bit indices and a tracker made ahead keeps room for them in
/// about 0.4 MB. Built once, the same every run.
/// </summary>
public static class BloodDroplet
{
    /// <summary>Radius of the main blob (m) before a mark's size factor.</summary>
    public const float Radius = 0.06f;

    private static Mesh? mesh;
    private static Material? material;

    private static ObjectTemplate? template;

    static BloodDroplet()
    {
        // A template's inert copy belongs to one runtime: a new one is made after a reset, so the old copy and
        // what it reaches are not kept.
        EngineRuntime.RegisterReset(static () => template = null);
    }

    /// <summary>The template a blood effect's marks take their mesh, material and base scale from.</summary>
    public static ObjectTemplate Template => template ??= new ObjectTemplate("Blood Droplet", static o =>
    {
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh;
        renderer.SharedMaterial = Material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
    });

    /// <summary>The droplet mesh (shared by every mark).</summary>
    public static Mesh Mesh => mesh ??= Build();

    /// <summary>The droplet material: dark red, glossy, drawn instanced.</summary>
    public static Material Material
    {
        get
        {
            if (material is null)
            {
                material = new Material(Shader.Lit, "Blood Droplet") { Color = new EngineColor(0.30f, 0.015f, 0.02f, 1f), EnableInstancing = true };
                material.SetFloat(ShaderIds.Glossiness, 0.85f);
            }
            return material;
        }
    }

    /// <summary>
    /// What blood drops strike and mark: the ground and the scenery (the environment layer). Bodies, living or
    /// dead, and loose weapons carry wound decals instead; the drops fall past them to the ground.
    /// </summary>
    public const int MarkedLayers = 1 << Sorvik.Engine.Physics.Layers.Env;

    /// <summary>
    /// Makes the particle system on <paramref name="o"/> leave droplet marks: its particles collide with the
    /// world's <see cref="MarkedLayers"/> and a <see cref="bloodMark_CS"/> turns
    /// each strike into a mark.
    /// </summary>
    public static void AddMarks(SceneObject o, ParticleSystem system)
    {
        system.CollisionEnabled = true;
        system.CollisionLayers = MarkedLayers;
        var marks = o.AddComponent<bloodMark_CS>();
        marks.pSystem = system;
        marks.bloodDroplet = Template;
    }

    private static Mesh Build()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        // The main blob: a domed centre, an inner ring and a lobed rim.
        Blob(vertices, triangles, Vector2.Zero, Radius, 0.004f, 0.3f, 11, rings: 1);
        // Satellite drops flung off to one side, each a small flat disc.
        Blob(vertices, triangles, new Vector2(1.55f, 0.35f) * Radius, 0.26f * Radius, 0.0015f, 1.7f, 5, rings: 1);
        Blob(vertices, triangles, new Vector2(1.25f, -0.95f) * Radius, 0.17f * Radius, 0.001f, 2.9f, 4, rings: 1);
        Blob(vertices, triangles, new Vector2(-0.6f, 1.45f) * Radius, 0.2f * Radius, 0.001f, 4.1f, 4, rings: 1);
        var result = new Mesh("Blood Droplet") { IndexFormat = IndexFormat.UInt16, Vertices = vertices.ToArray() };
        result.SetTriangles(triangles.ToArray(), 0);
        result.RecalculateNormals();
        return result;
    }

    // A lobed disc around a centre raised `dome` towards −Z (off the surface); `phase` varies its outline.
    private static void Blob(List<Vector3> vertices, List<int> triangles, Vector2 centre, float radius, float dome, float phase, int segments, int rings)
    {
        int c = vertices.Count;
        vertices.Add(new Vector3(centre, -dome));
        for (int ring = 2 - rings; ring < 2; ring++)
        {
            float f = ring == 0 ? 0.55f : 1f;
            float z = ring == 0 ? -dome * 0.75f : 0f;
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                float lobes = 1f + 0.16f * MathF.Sin(3f * a + phase) + 0.09f * MathF.Sin(5f * a + 2.3f * phase) + 0.05f * MathF.Sin(8f * a + phase * 0.7f);
                float r = radius * f * lobes;
                vertices.Add(new Vector3(centre.X + r * MathF.Cos(a), centre.Y + r * MathF.Sin(a), z));
            }
        }
        int inner = c + 1;
        int outer = c + 1 + (rings - 1) * segments;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            // Front faces wind clockwise seen from the front, which is from −Z here.
            Face(triangles, c, inner + j, inner + i);
            if (rings == 2)
            {
                Face(triangles, inner + i, inner + j, outer + j);
                Face(triangles, inner + i, outer + j, outer + i);
            }
        }
    }

    private static void Face(List<int> triangles, int a, int b, int c)
    {
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }
}
