using System.Numerics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Scenery.Soft;

// The faceted grain every grain leak and liquid stream draws, and its material.
public sealed partial class SceneryGrainLeak
{
    /// <summary>Name of the shared grain mesh.</summary>
    public const string GrainMeshName = "Faceted grain";

    /// <summary>Name of the shared grain material.</summary>
    public const string GrainMaterialName = "Sand and grain";

    /// <summary>The look the grain material is drawn with.</summary>
    public const string GrainLookName = "Sorvik/SpilledGrain";

    private static Mesh? grain;
    private static Material? sandMaterial;

    /// <summary>The shared grain mesh, made on first use and kept for the life of the process.</summary>
    public static Mesh Grain
    {
        get
        {
            MakeGrain();
            return grain!;
        }
    }

    /// <summary>The shared grain material, made with <see cref="Grain"/>.</summary>
    public static Material SandMaterial
    {
        get
        {
            MakeGrain();
            return sandMaterial!;
        }
    }

    /// <summary>
    /// Builds the shared grain mesh (a small readable tetrahedron) and its material once; later calls keep them.
    /// The material's look is found by name, and registered when missing (a runtime reset forgets the names).
    /// </summary>
    public static void MakeGrain()
    {
        if (grain is not null && sandMaterial is not null)
        {
            // A runtime reset forgets the look's name; the kept material still draws with it.
            if (Shader.Find(GrainLookName) is null)
            {
                Shader.Register(sandMaterial.Shader);
            }
            return;
        }
        var mesh = new Mesh(GrainMeshName)
        {
            Vertices =
            [
                new Vector3(0f, 0.66f, 0f), new Vector3(0.38f, -0.18f, 0.33f),
                new Vector3(0.18f, -0.36f, -0.43f), new Vector3(-0.39f, -0.26f, 0.13f),
            ],
            Triangles = [0, 1, 2, 0, 2, 3, 0, 3, 1, 1, 3, 2],
        };
        mesh.RecalculateNormals();
        SceneryChipBurst.UploadParticleMesh(mesh);
        grain = mesh;
        sandMaterial = new Material(GrainLook(), GrainMaterialName);
    }

    /// <summary>
    /// Gives a particle system's renderer the grain look: meshes of the shared grain with the shared material,
    /// casting and receiving no shadows.
    /// </summary>
    public static void SetParticleVisual(ParticleRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        MakeGrain();
        renderer.Mode = ParticleRenderMode.Mesh;
        renderer.Mesh = grain;
        renderer.Material = sandMaterial;
        renderer.ShadowCasting = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
    }

    // Opaque and lit, each grain in its particle's colour; small enough that it needs no shadow of its own.
    private static Shader GrainLook()
    {
        var shader = Shader.Find(GrainLookName);
        if (shader is null)
        {
            shader = new Shader(GrainLookName, lit: true, BlendMode.Opaque, castsShadows: false);
            Shader.Register(shader);
        }
        return shader;
    }
}
