using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery;

/// <summary>
/// Lays a share of a mesh particle system's resting particles on the ground as <see cref="SceneryResidue"/>:
/// in the late step it reads the live particles, and each slow one whose seed it keeps and that finds an
/// upward ground below is laid as a copy of the particle mesh and dies. Main thread only.
/// </summary>
public sealed class SceneryResidueCatcher : Component
{
    /// <summary>Share of resting particles laid (0 to 1). Default 0.3.</summary>
    public float share = 0.3f;

    /// <summary>Extra rotation of a laid copy in its own frame, Euler degrees. Default zero.</summary>
    public Vector3 lie;

    /// <summary>Height above the ground a copy is laid at, metres. Default 0.006.</summary>
    public float lift = 0.006f;

    /// <summary>A copy keeps the particle's heading; otherwise its heading comes from the particle's seed. Default false.</summary>
    public bool keepHeading;

    /// <summary>Residue kind of the copies laid; 0 uses the particle mesh's instance id.</summary>
    public int kind;

    /// <summary>When given, every vertex of a laid copy takes this texture coordinate.</summary>
    public Vector2? uv;

    /// <summary>When given, every vertex of a laid copy takes this colour.</summary>
    public EngineColor? tint;

    private ParticleSystem? system;
    private MeshParticle[]? buffer;

    /// <summary>
    /// The catcher on <paramref name="system"/>'s object (added when there is none), with its four settings set.
    /// </summary>
    public static SceneryResidueCatcher Attach(ParticleSystem system, float share, Vector3 lie, float lift, bool keepHeading)
    {
        ArgumentNullException.ThrowIfNull(system);
        var catcher = system.SceneObject.GetComponent<SceneryResidueCatcher>() ?? system.SceneObject.AddComponent<SceneryResidueCatcher>();
        catcher.system = system;
        catcher.share = share;
        catcher.lie = lie;
        catcher.lift = lift;
        catcher.keepHeading = keepHeading;
        return catcher;
    }

    /// <summary>Sets the kind, texture coordinate and tint of the copies laid from now on.</summary>
    public void Palette(int kindOfBit, Vector2? coordinate, EngineColor? color)
    {
        kind = kindOfBit;
        uv = coordinate;
        tint = color;
    }

    /// <summary>True when a particle of random seed <paramref name="seed"/> is among the <paramref name="share"/> kept: seed mod 1000 below share × 1000.</summary>
    public static bool Keeps(uint seed, float share) => seed % 1000 < (long)(share * 1000f);

    protected override void Awake() => system ??= GetComponent<ParticleSystem>();

    protected override void LateUpdate()
    {
        var s = system;
        if (share <= 0f || Time.TimeScale <= 0f || s is null || !s)
        {
            return;
        }
        var view = s.Renderer;
        if (view.Mode != ParticleRenderMode.Mesh || view.Material is not { } material || view.Mesh is not { } template || s.ParticleCount == 0)
        {
            return;
        }
        int count = s.ParticleCount;
        if (buffer is null || buffer.Length < count)
        {
            // Room for all the system may hold (a pooled burst's few dozen), so a later, bigger throw needs no more.
            buffer = new MeshParticle[Math.Max((int)BitOperations.RoundUpToPowerOf2((uint)count), Math.Min(s.MaxParticles, 256))];
        }
        count = s.GetParticles(buffer);
        bool world = s.SimulationSpace == ParticleSimulationSpace.World;
        var t = Transform;
        var scene = SceneObject.Scene;
        int residueKind = kind != 0 ? kind : template.InstanceId;
        bool laid = false;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref buffer[i];
            if (p.RemainingLifetime <= 0f || p.Age < 0.12f || p.Velocity.LengthSquared() > 0.0144f || !Keeps(p.RandomSeed, share))
            {
                continue;
            }
            var position = world ? p.Position : t.TransformPoint(p.Position);
            if (!SceneryResidue.FindRest(position, 0.12f, out var point, out var normal))
            {
                continue;
            }
            float heading = keepHeading ? Heading(in p, world) : SeedHeading(p.RandomSeed);
            var rotation = FromTo(Vector3.UnitY, normal)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * (MathF.PI / 180f))
                * MeshParticle.FromEuler(lie);
            var placement = Matrix4x4.CreateScale(p.GetCurrentSize3D(s)) * Matrix4x4.CreateFromQuaternion(rotation)
                * Matrix4x4.CreateTranslation(point + normal * lift);
            SceneryResidue.Lay(scene, material, residueKind, template, placement, uv, tint);
            p.RemainingLifetime = 0f;
            laid = true;
        }
        if (laid)
        {
            s.SetParticles(buffer, count);
        }
    }

    /// <summary>
    /// The heading of a particle in degrees about up: where its rotation turns up, seen from above
    /// (atan2(x, z)); a particle standing upright takes its seed's heading.
    /// </summary>
    public float Heading(in MeshParticle particle, bool world)
    {
        var rotation = particle.Orientation;
        if (!world)
        {
            rotation = Transform.Rotation * rotation;
        }
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        up.Y = 0f;
        if (up.LengthSquared() < 0.0001f)
        {
            return SeedHeading(particle.RandomSeed);
        }
        return MathF.Atan2(up.X, up.Z) * (180f / MathF.PI);
    }

    private static float SeedHeading(uint seed) => seed % 3600 * 0.1f;

    // The shortest rotation taking one unit vector onto another.
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f)
        {
            return Quaternion.Identity;
        }
        if (d < -0.999999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }
}
