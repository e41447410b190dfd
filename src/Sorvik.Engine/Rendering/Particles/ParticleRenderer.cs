using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering.Particles;

/// <summary>
/// How a <see cref="ParticleSystem"/> is drawn: sprites (the default) or meshes with a material. In mesh mode
/// every particle draws <see cref="Meshes"/>[its mesh index modulo their number]; all particles of one system
/// and mesh are one instanced draw.
/// </summary>
public sealed class ParticleRenderer
{
    private Mesh?[] meshes = Array.Empty<Mesh?>();
    // The renderer's own one-mesh list, so switching between one mesh and a caller's list allocates nothing.
    private readonly Mesh?[] single = new Mesh?[1];

    /// <summary>Sprites or meshes. Default <see cref="ParticleRenderMode.Billboard"/>.</summary>
    public ParticleRenderMode Mode = ParticleRenderMode.Billboard;

    /// <summary>Material the meshes are drawn with; none draws nothing.</summary>
    public Material? Material;

    /// <summary>Whether mesh particles cast shadows. Default off.</summary>
    public ShadowCastingMode ShadowCasting = ShadowCastingMode.Off;

    /// <summary>Whether mesh particles are darkened by shadows falling on them. Default on.</summary>
    public bool ReceiveShadows = true;

    /// <summary>The meshes particles pick from by mesh index (the array is kept; empty entries draw nothing).</summary>
    public Mesh?[] Meshes
    {
        get => meshes;
        set => meshes = value ?? Array.Empty<Mesh?>();
    }

    /// <summary>The first mesh; setting it makes it the only one (a caller's array given before is left as it was).</summary>
    public Mesh? Mesh
    {
        get => meshes.Length > 0 ? meshes[0] : null;
        set
        {
            single[0] = value;
            meshes = value is null ? Array.Empty<Mesh?>() : single;
        }
    }
}
