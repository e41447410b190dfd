using System.Numerics;

namespace Sorvik.Engine.Rendering.Particles;

public sealed partial class ParticleSystem
{
    private int maxParticles = 1000;

    /// <summary>How the particles are drawn (see <see cref="ParticleRenderer"/>).</summary>
    public ParticleRenderer Renderer { get; } = new();

    /// <summary>Frame of a mesh system's particles. Default <see cref="ParticleSimulationSpace.World"/>.</summary>
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.World;

    /// <summary>Mesh particles one system holds at most; emission beyond it is refused. Default 1,000.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Max(0, value);
    }

    /// <summary>
    /// Share of the speed along the surface normal a mesh particle keeps when it strikes a collider (billboard
    /// particles die where they strike instead). Default 1.
    /// </summary>
    public float CollisionBounce = 1f;

    /// <summary>Share of the speed along the surface a mesh particle loses at each strike. Default 0.</summary>
    public float CollisionDampen;

    /// <summary>Share of its start lifetime a mesh particle loses at each strike. Default 0.</summary>
    public float CollisionLifetimeLoss;

    /// <summary>A mesh particle's collision radius is half its largest size times this. Default 1.</summary>
    public float CollisionRadiusScale = 1f;

    /// <summary>
    /// Mesh particles: a smooth drift added to the motion, each axis at most its strength in m/s (drawn per
    /// particle from <see cref="NoiseStrengthX"/> and the others' ranges), changing <see cref="NoiseFrequency"/>
    /// times a second. Default 0.5.
    /// </summary>
    public float NoiseFrequency = 0.5f;

    /// <summary>Mesh particles: turn rate over life about each axis, degrees per second, drawn per particle. Default 0.</summary>
    public ParticleRange RotationOverLifeX, RotationOverLifeY, RotationOverLifeZ;

    /// <summary>True while <see cref="Pause"/> holds the system: its particles stand still and it emits nothing over time.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Holds this system still (not those under it) until <see cref="Resume"/> or <see cref="Play"/>.</summary>
    public void Pause() => IsPaused = true;

    /// <summary>Lets a paused system run on from where it stood.</summary>
    public void Resume() => IsPaused = false;

    internal MeshParticle[] Owned = Array.Empty<MeshParticle>();
    internal int MeshListIndex = -1;

    private bool IsMeshMode => Renderer.Mode == ParticleRenderMode.Mesh;

    /// <summary>
    /// Emits one mesh particle as given (in the simulation space); its rotation-over-life rate and noise are drawn
    /// from its random seed, so equal seeds behave alike. False when the system is not in mesh mode, is
    /// destroyed or already holds <see cref="MaxParticles"/>.
    /// </summary>
    public bool Emit(in MeshParticle particle)
    {
        if (!IsMeshMode || IsDestroyed || ParticleCount >= maxParticles)
        {
            return false;
        }
        EnsureOwned(ParticleCount + 1);
        ref var p = ref Owned[ParticleCount];
        p = particle;
        if (p.StartLifetime <= 0f)
        {
            p.StartLifetime = MathF.Max(p.RemainingLifetime, 0.001f);
        }
        p.LifeSpin = new Vector3(
            RotationOverLifeX.Lerp(SeedValue(p.RandomSeed, 1)),
            RotationOverLifeY.Lerp(SeedValue(p.RandomSeed, 2)),
            RotationOverLifeZ.Lerp(SeedValue(p.RandomSeed, 3)));
        p.NoiseStrength = new Vector3(
            NoiseStrengthX.Lerp(SeedValue(p.RandomSeed, 4)),
            NoiseStrengthY.Lerp(SeedValue(p.RandomSeed, 5)),
            NoiseStrengthZ.Lerp(SeedValue(p.RandomSeed, 6)));
        ParticleCount++;
        ParticleSimulation.AddMeshSystem(this);
        return true;
    }

    /// <summary>
    /// Copies the live mesh particles, oldest first, into <paramref name="into"/> (as many as fit) and returns
    /// how many were copied.
    /// </summary>
    public int GetParticles(MeshParticle[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!IsMeshMode)
        {
            return 0;
        }
        int n = Math.Min(ParticleCount, into.Length);
        Array.Copy(Owned, into, n);
        return n;
    }

    /// <summary>
    /// Replaces the live mesh particles with the first <paramref name="count"/> of <paramref name="from"/> (up to
    /// <see cref="MaxParticles"/>); those written with no remaining lifetime die at once.
    /// </summary>
    public void SetParticles(MeshParticle[] from, int count)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (!IsMeshMode || IsDestroyed)
        {
            return;
        }
        count = Math.Clamp(count, 0, Math.Min(from.Length, maxParticles));
        EnsureOwned(count);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (from[i].RemainingLifetime > 0f)
            {
                Owned[kept++] = from[i];
            }
        }
        ParticleCount = kept;
        if (kept > 0)
        {
            ParticleSimulation.AddMeshSystem(this);
        }
    }

    /// <summary>
    /// Sizes the mesh particle store for <see cref="MaxParticles"/> now, so a pooled system allocates nothing later
    /// when one emission needs more room than the ones before it.
    /// </summary>
    public void ReserveParticles() => EnsureOwned(maxParticles);

    // The store grows to the particles asked for (doubling, up to the maximum), not per emission.
    private void EnsureOwned(int needed)
    {
        if (Owned.Length >= needed)
        {
            return;
        }
        int size = Math.Min(maxParticles, Math.Max(needed, Math.Max(8, Owned.Length * 2)));
        Array.Resize(ref Owned, size);
        ParticleSimulation.ReserveMeshInstances(size);
    }

    /// <summary>A value in [0, 1) fixed by a particle's seed and a salt (a hash, not a stream).</summary>
    internal static float SeedValue(uint seed, uint salt)
    {
        uint x = seed * 0x9E3779B1u + salt * 0x85EBCA77u;
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return (x >> 8) * (1f / 16777216f);
    }
}
