using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery.Glass;

/// <summary>
/// Flying glass splinters of a break, one hidden host per scene ("Glass splinters"): a world-space particle
/// system of small tetrahedral slivers, the shared sliver mesh and the sliver material, which the exposed
/// edges of broken panes draw with too. <see cref="Emit"/> throws a burst from a hit point; its first one to
/// three slivers are real loose fragments that fall, bounce and settle. Main thread only.
/// </summary>
public sealed partial class GlassShards : Component
{
    /// <summary>Name of each scene's host object.</summary>
    public const string HostName = "Glass splinters";

    /// <summary>Name of a loose fragment.</summary>
    public const string FragmentName = "Glass fragment";

    /// <summary>Name of the shared sliver mesh.</summary>
    public const string MeshName = "Glass sliver";

    /// <summary>Name of the shared sliver material.</summary>
    public const string MaterialName = "Glass sliver highlights";

    /// <summary>Particles one host's system holds at most.</summary>
    public const int MaxSlivers = 384;

    /// <summary>Shards of one burst at least and at most.</summary>
    public const int FewestShards = 6, MostShards = 32;

    // The host of each scene by the scene's handle; dead entries stay until their handle is asked for again.
    private static readonly Dictionary<int, GlassShards> scenes = new();

    static GlassShards() => EngineRuntime.RegisterReset(static () => scenes.Clear());

    private int sceneHandle;
    private ParticleSystem? particles;
    private Mesh? shard;
    private Material? material;

    /// <summary>Handle of the scene this host belongs to.</summary>
    public int SceneHandle => sceneHandle;

    /// <summary>The sliver particle system.</summary>
    public ParticleSystem? Particles => particles;

    /// <summary>The shared sliver mesh, drawn by the particles and every loose fragment.</summary>
    public Mesh? Shard => shard;

    /// <summary>The shared sliver material, drawn by the particles, the fragments and the panes' exposed edges.</summary>
    public Material? Material => material;

    /// <summary>
    /// The host of <paramref name="scene"/> (the active scene for none): the live one entered for its handle, else
    /// a new "Glass splinters" object moved into the scene and set up.
    /// </summary>
    public static GlassShards ForScene(Scene? scene)
    {
        scene ??= SceneManager.ActiveScene;
        if (scenes.TryGetValue(scene.Handle, out var known) && known && !known.SceneObject.IsDestroyed)
        {
            return known;
        }
        var o = new SceneObject(HostName);
        if (!ReferenceEquals(o.Scene, scene))
        {
            SceneManager.MoveObjectToScene(o, scene);
        }
        var host = o.AddComponent<GlassShards>();
        host.sceneHandle = scene.Handle;
        scenes[scene.Handle] = host;
        host.Initialise();
        return host;
    }

    /// <summary>The sliver material of <paramref name="scene"/>'s host, so a pane's edges and its splinters share one.</summary>
    public static Material EdgeMaterial(Scene? scene) => ForScene(scene).material!;

    /// <summary>
    /// One splinter burst in <paramref name="scene"/> at world <paramref name="point"/>, thrown along
    /// <paramref name="direction"/> (straight up when it has next to no length), its number of shards set by
    /// <paramref name="damage"/>. <paramref name="triangles"/> is the triangle count of the glass broken: with six
    /// or more and a damage of at most 85 the first three shards are large loose fragments, otherwise only the
    /// first is, and it is small. Does nothing (and makes no host) while the game's time stands still.
    /// </summary>
    public static void Emit(Scene? scene, Vector3 point, Vector3 direction, float damage, int triangles)
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        var host = ForScene(scene);
        int n = ShardCount(damage);
        direction = direction.LengthSquared() > 0.001f ? Vector3.Normalize(direction) : Vector3.UnitY;
        bool big = triangles > 5 && !(damage > 85f);
        for (int i = 0; i < n; i++)
        {
            bool large = big && i < 3;
            float s, spread, life;
            if (large)
            {
                s = SceneryRandom.Range(0.07f, 0.18f);
                spread = 1.5f;
                life = SceneryRandom.Range(0.85f, 1.4f);
            }
            else
            {
                s = SceneryRandom.Range(0.012f, 0.065f);
                spread = 2.4f;
                life = SceneryRandom.Range(0.25f, 0.82f);
            }
            var position = point + InsideUnitSphere() * 0.08f;
            var velocity = direction * SceneryRandom.Range(0.2f, 1.65f) + InsideUnitSphere() * spread;
            var size = new Vector3(s * SceneryRandom.Range(0.38f, 0.88f), s, s * 0.38f);
            var rotation = InsideUnitSphere() * 180f;
            var spin = InsideUnitSphere() * 360f;
            var colour = SliverColour(SceneryRandom.Value);
            if (large || (i == 0 && (triangles < 6 || damage > 85f)))
            {
                host.DropShard(position, velocity, size, rotation);
                continue;
            }
            host.particles!.Emit(new ParticleSpawn
            {
                Position = position,
                Velocity = velocity,
                Size = size,
                Rotation = rotation,
                AngularVelocity = spin,
                Lifetime = life,
                Color = colour,
            });
        }
    }

    /// <summary>Shards of a burst of <paramref name="damage"/>: six more than its root rounded (halves to even), 6 to 32.</summary>
    internal static int ShardCount(float damage)
    {
        double root = Math.Sqrt(Math.Max(0.0, damage));
        int n = (int)Math.Round(root, MidpointRounding.ToEven) + 6;
        return Math.Clamp(n, FewestShards, MostShards);
    }

    /// <summary>
    /// One loose fragment ("Glass fragment") under the host at world <paramref name="point"/>: the sliver mesh at
    /// <paramref name="size"/>, turned by <paramref name="rotation"/> (Euler degrees), a light body thrown at
    /// <paramref name="velocity"/> that falls through walkable footing and is left to the settling service.
    /// </summary>
    internal Rigidbody DropShard(Vector3 point, Vector3 velocity, Vector3 size, Vector3 rotation)
    {
        var o = new SceneObject(FragmentName) { Layer = Layers.IgnoreRaycast };
        var t = o.Transform;
        t.SetParent(Transform, worldPositionStays: false);
        t.Position = point;
        t.Rotation = MeshParticle.FromEuler(rotation);
        t.LocalScale = Vector3.Max(size, new Vector3(0.018f));
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = shard;
        renderer.SharedMaterial = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        var box = o.AddComponent<BoxCollider>();
        var bounds = shard!.Bounds;
        box.Center = bounds.Center;
        box.Size = Vector3.Max(2f * bounds.Extents, new Vector3(0.2f, 0.2f, 0.3f));
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 0.025f;
        body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        body.Velocity = velocity;
        body.AngularVelocity = InsideUnitSphere() * 5f;
        ScenerySettle.Track(body, keepShapes: false);
        SceneryBroken.glassFragments++;
        return body;
    }

    protected override void OnDestroy()
    {
        shard?.ReleaseNative();
        shard = null;
        material = null;
        if (scenes.TryGetValue(sceneHandle, out var entry) && ReferenceEquals(entry, this))
        {
            scenes.Remove(sceneHandle);
        }
    }

    private void Initialise()
    {
        shard = BuildSliver();
        material = new Material(GlassSplinterLook.Shader(), MaterialName);
        var system = SceneObject.AddComponent<ParticleSystem>();
        system.Stop();
        system.Clear();
        particles = system;
        system.PlayOnEnable = false;
        system.Looping = true;
        system.SimulationSpace = ParticleSimulationSpace.World;
        system.MaxParticles = MaxSlivers;
        system.Gravity = 0.94f;
        system.StartSize3D = true;
        system.RateOverTime = 0f;
        system.Bursts = Array.Empty<ParticleBurst>();
        system.ColorOverLife = Fade;
        system.Renderer.Mode = ParticleRenderMode.Mesh;
        system.Renderer.Mesh = shard;
        system.Renderer.Material = material;
        system.Renderer.ShadowCasting = ShadowCastingMode.Off;
        system.ReserveParticles();
        system.Play();
        SceneObject.AddComponent<GameplayParticlePause>();
    }

    // White throughout; opaque to 0.65 of the life, then fading out.
    private static readonly ParticleGradient Fade = new(
        (0f, EngineColor.White), (0.65f, EngineColor.White), (1f, new EngineColor(1f, 1f, 1f, 0f)));

    /// <summary>Corners of the sliver tetrahedron.</summary>
    internal static readonly Vector3[] SliverCorners =
    {
        new(-0.46f, -0.22f, 0f), new(0.32f, -0.48f, 0.05f), new(0.18f, 0.5f, 0f), new(0.02f, -0.08f, 0.22f),
    };

    /// <summary>Faces of the sliver tetrahedron, in order.</summary>
    internal static readonly int[] SliverFaces = { 0, 1, 3, 1, 2, 3, 2, 0, 3, 2, 1, 0 };

    private static Mesh BuildSliver()
    {
        var mesh = new Mesh(MeshName) { Vertices = (Vector3[])SliverCorners.Clone() };
        var tint = EngineColor.FromBytes(169, 210, 218, 215);
        mesh.Colors = new[] { tint, tint, tint, tint };
        mesh.Triangles = (int[])SliverFaces.Clone();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    // A blend from the sea-green to the near-white end, held in 8-bit channels.
    private static EngineColor SliverColour(float t)
    {
        var a = new Vector4(0.5f, 0.78f, 0.84f, 0.85f);
        var b = new Vector4(0.96f, 1f, 1f, 0.95f);
        var c = Vector4.Lerp(a, b, t);
        return EngineColor.FromBytes(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W));
    }

    private static byte Byte(float c) => (byte)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);

    /// <summary>A point inside the unit sphere, evenly spread, from the scenery stream.</summary>
    internal static Vector3 InsideUnitSphere() => SceneryRandom.OnUnitSphere() * MathF.Cbrt(SceneryRandom.Value);
}
