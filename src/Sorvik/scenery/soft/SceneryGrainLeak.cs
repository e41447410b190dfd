using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery.Soft;

/// <summary>
/// Grain running out of a punctured sack: a short stream of faceted grains that pours from the hole, falls and
/// bounces off the ground for a few seconds, then destroys itself. At most <see cref="MaxActive"/> leaks live in
/// the world and <see cref="MaxPerSack"/> on one sack; a shot close to a running leak of the same sack makes it
/// spurt instead of opening another. One component per leak object. Main thread only.
/// </summary>
public sealed partial class SceneryGrainLeak : Component
{
    /// <summary>Most leaks alive at once in the world.</summary>
    public const int MaxActive = 28;

    /// <summary>Most leaks alive at once on one sack.</summary>
    public const int MaxPerSack = 4;

    /// <summary>Squared distance (m²) within which a shot renews a running leak of the same sack instead of opening one.</summary>
    public const float RenewRadiusSquared = 0.012f;

    /// <summary>Game seconds a leak waits after a spurt before it spurts again.</summary>
    public const float SpurtGap = 0.1f;

    /// <summary>Longest life of one grain, seconds.</summary>
    public const float LongestGrainLife = 0.86f;

    /// <summary>Grains a stream holds at most.</summary>
    public const int MostGrains = 120;

    /// <summary>Every live leak in creation order.</summary>
    public static readonly List<SceneryGrainLeak> active = new(MaxActive);

    /// <summary>The leak's stream.</summary>
    public ParticleSystem? particles;

    /// <summary>The sack (or assembly part) the leak belongs to.</summary>
    public Transform? sack;

    /// <summary>Game time of the leak's creation or of its latest spurt.</summary>
    public float lastBurst;

    static SceneryGrainLeak() => EngineRuntime.RegisterReset(ResetActive);

    /// <summary>Empties <see cref="active"/>; the runtime reset runs it once at start-up.</summary>
    public static void ResetActive() => active.Clear();

    /// <summary>
    /// Opens a leak on the sack <paramref name="source"/> at <paramref name="point"/> (world), pouring along
    /// <paramref name="outward"/> (world; straight up when near zero) with a stream length from
    /// <paramref name="impact"/>; <paramref name="sand"/> (winning over <paramref name="flour"/>) and
    /// <paramref name="flour"/> pick the fine streams, neither grain. A point within about 0.11 m of a running leak
    /// of the same sack makes that one spurt (at most once per <see cref="SpurtGap"/>) instead. Nothing outside
    /// play, while paused, for a missing source, when the sack has <see cref="MaxPerSack"/> leaks or the world
    /// <see cref="MaxActive"/>.
    /// </summary>
    public static void Puncture(Transform source, Vector3 point, Vector3 outward, float impact, bool sand, bool flour)
    {
        if (!Application.IsPlaying || !(Time.TimeScale > 0f) || source is null || !source)
        {
            return;
        }
        float now = Time.GameTime;
        bool fine = sand || flour;
        int onSack = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var leak = active[i];
            if (leak is null || !leak || leak.sack is null || !ReferenceEquals(leak.sack, source))
            {
                continue;
            }
            onSack++;
            if (Vector3.DistanceSquared(leak.Transform.Position, point) > RenewRadiusSquared)
            {
                continue;
            }
            if (now - leak.lastBurst > SpurtGap && leak.particles is { } running && running && running.IsEmitting)
            {
                running.EmitBurst(fine ? 2 : 9);
                leak.lastBurst = now;
            }
            return;
        }
        if (onSack >= MaxPerSack || active.Count >= MaxActive)
        {
            return;
        }
        var o = new SceneObject(sand ? "Sand escaping" : flour ? "Spilled flour" : "Spilled grain");
        o.Transform.SetParent(source, worldPositionStays: false);
        var n = outward.LengthSquared() > 0.001f ? Vector3.Normalize(outward) : Vector3.UnitY;
        var flat = n - Vector3.Dot(n, Vector3.UnitY) * Vector3.UnitY;
        var stream = Unit(fine ? 0.4f * flat - 0.75f * Vector3.UnitY : n - 0.25f * Vector3.UnitY);
        var up = MathF.Abs(stream.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        o.Transform.Position = point + 0.035f * n;
        o.Transform.Rotation = CameraMath.TryLookRotation(stream, up, out var look) ? look : Quaternion.Identity;
        var made = o.AddComponent<SceneryGrainLeak>();
        made.sack = source;
        made.lastBurst = now;
        active.Add(made);
        SceneryBroken.leaksGrain++;
        made.Spill(sand, flour, impact);
    }

    /// <summary>Stream seconds for a hit of <paramref name="impact"/>: 2.5 s at 0, rising 0.009 s a point to 3.5 s.</summary>
    public static float StreamDuration(float impact) => Math.Clamp(0.009f * impact + 2.4f, 2.5f, 3.5f);

    // Emission over the stream's duration: strong at first, dying away at the end.
    private static readonly ParticleCurve outflow = new((0f, 1f), (0.26f, 0.8f), (0.76f, 0.45f), (1f, 0.04f));

    /// <summary>
    /// Adds this leak's stream to its object and starts it: a fine trickle of sand or flour, or a spray of grain
    /// with a first gush of large grains; it collides with the world, pauses with the game and destroys the
    /// object once its last grain is down.
    /// </summary>
    public void Spill(bool sand, bool flour, float impact)
    {
        bool fine = sand || flour;
        var ps = SceneObject.AddComponent<ParticleSystem>();
        ps.Stop();
        ps.Clear();
        float duration = StreamDuration(float.IsFinite(impact) ? impact : 0f);
        ps.PlayOnEnable = false;
        ps.Looping = false;
        ps.Duration = duration;
        ps.MaxParticles = MostGrains;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.ScalingMode = ParticleScalingMode.Shape;
        ps.Gravity = 1f;
        ps.StartSpeed = fine ? new ParticleRange(0.1f, 0.32f) : new ParticleRange(0.65f, 1.6f);
        ps.StartSize = fine ? new ParticleRange(0.021f, 0.04f) : new ParticleRange(0.029f, 0.06f);
        ps.StartRotation = new ParticleRange(0f, 360f);
        ps.StartLifetime = new ParticleRange(0.46f, LongestGrainLife);
        (ps.StartColorA, ps.StartColorB) = sand
            ? (new EngineColor(0.63f, 0.45f, 0.26f, 1f), new EngineColor(0.95f, 0.79f, 0.49f, 1f))
            : flour
                ? (new EngineColor(0.82f, 0.80f, 0.76f, 1f), new EngineColor(0.98f, 0.97f, 0.95f, 1f))
                : (new EngineColor(0.61f, 0.34f, 0.12f, 1f), new EngineColor(1f, 0.78f, 0.38f, 1f));
        ps.ConeAngle = fine ? 6f : 15f;
        ps.ShapeRadius = 0.012f;
        ps.RateOverTime = fine ? 26f : 62f;
        ps.RateOverTimeCurve = outflow;
        ps.CollisionEnabled = true;
        ps.CollisionLayers = PhysicsSettings.DefaultRaycastLayers;
        ps.CollisionRadiusScale = 0.55f;
        ps.CollisionDampen = 0.65f;
        ps.CollisionBounce = fine ? 0.015f : 0.21f;
        ps.RotationOverLifeZ = new ParticleRange(-6f * Degrees, 7f * Degrees);
        ps.Bursts = fine ? fineBurst : grainBurst;
        SetParticleVisual(ps.Renderer);
        // PERF: the store is sized now, so the stream allocates nothing while it runs.
        ps.ReserveParticles();
        particles = ps;
        SceneObject.AddComponent<GameplayParticlePause>();
        ps.Play();
        if (!fine)
        {
            Gush(ps);
        }
        LeakExpiry.After(SceneObject, duration + LongestGrainLife + 0.14f);
    }

    private const float Degrees = 180f / MathF.PI;
    private const int GushGrains = 13;
    private const float GushSize = 0.076f;
    private static readonly ParticleBurst[] fineBurst = [new ParticleBurst(0f, 3)];
    private static readonly ParticleBurst[] grainBurst = [new ParticleBurst(0f, 17)];

    // The first large grains of a grain leak, placed on the emitter's disc and thrown in its cone.
    private static void Gush(ParticleSystem ps)
    {
        var t = ps.Transform;
        var rotation = t.Rotation;
        var origin = t.Position;
        float cone = ps.ConeAngle * (MathF.PI / 180f);
        for (int i = 0; i < GushGrains; i++)
        {
            float a = SceneryRandom.Value * MathF.Tau;
            float r = MathF.Sqrt(SceneryRandom.Value) * ps.ShapeRadius;
            var at = origin + Vector3.Transform(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f), rotation);
            float cosT = 1f - SceneryRandom.Value * (1f - MathF.Cos(cone));
            float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            float phi = SceneryRandom.Value * MathF.Tau;
            var dir = Vector3.Transform(new Vector3(MathF.Cos(phi) * sinT, MathF.Sin(phi) * sinT, cosT), rotation);
            float life = ps.StartLifetime.Lerp(SceneryRandom.Value);
            float m = SceneryRandom.Value;
            var ca = ps.StartColorA;
            var cb = ps.StartColorB;
            ps.Emit(new MeshParticle
            {
                Position = at,
                Velocity = dir * ps.StartSpeed.Lerp(SceneryRandom.Value),
                StartSize3D = new Vector3(GushSize),
                Rotation3D = new Vector3(0f, 0f, SceneryRandom.Value * 360f),
                RemainingLifetime = life,
                StartLifetime = life,
                StartColor = new EngineColor(ca.R + (cb.R - ca.R) * m, ca.G + (cb.G - ca.G) * m, ca.B + (cb.B - ca.B) * m, 1f),
                RandomSeed = SceneryRandom.NextUInt(),
            });
        }
    }

    protected override void OnDestroy() => active.Remove(this);

    // The unit vector along v; zero for a vector no longer than 1e-5.
    internal static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
