using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Scenery.Soft;

public sealed partial class SceneryUpholstery
{
    /// <summary>Colour of cushion stuffing and foam.</summary>
    public static readonly Color stuffing = new(0.94f, 0.87f, 0.71f, 1f);

    /// <summary>Shader property of the tint.</summary>
    public static readonly int tint = Shader.PropertyToID("_Color");

    /// <summary>Shader property of the main texture.</summary>
    public static readonly int texture = Shader.PropertyToID("_MainTex");

    /// <summary>Name of a stuffing puff's effect object.</summary>
    public const string ScatterName = "Loose cushion stuffing";

    /// <summary>Name of the shared stuffing tuft mesh.</summary>
    public const string FlockName = "Tuft of batting";

    private static Mesh? flock;
    private static Texture2D? plainWhite;
    // Stuffing-coloured copies of fabric materials, one per material, for the slots and puffs that show foam.
    private static readonly Dictionary<Material, Material> stuffingCopies = new();
    private static readonly Material stuffingAlone = new(Shader.Lit, "Cushion stuffing");

    static SceneryUpholstery() => EngineRuntime.RegisterReset(stuffingCopies.Clear);

    /// <summary>
    /// A new property block giving stuffing <paramref name="color"/> whatever the material's own texture: tint and base
    /// colour set to it, main and base textures to plain white.
    /// </summary>
    public static MaterialPropertyBlock FabricProperties(Color color)
    {
        var block = new MaterialPropertyBlock();
        var white = plainWhite ??= Texture2D.Solid(1, 1, Color.White, "Plain white");
        block.SetColor(tint, color);
        block.SetColor("_BaseColor", color);
        block.SetTexture(texture, white);
        block.SetTexture("_BaseMap", white);
        return block;
    }

    // A copy of outer drawn in the stuffing's colour on plain white, made once per material. Renderers here take one
    // override block for all their slots, so the foam slot and the puffs use this copy instead of a block of their own.
    private static Material StuffingMaterial(Material? outer)
    {
        if (outer is null)
        {
            stuffingAlone.Color = stuffing;
            return stuffingAlone;
        }
        if (stuffingCopies.TryGetValue(outer, out var copy))
        {
            return copy;
        }
        copy = new Material(outer) { Name = outer.Name + " stuffing", Color = stuffing, MainTexture = plainWhite ??= Texture2D.Solid(1, 1, Color.White, "Plain white") };
        copy.SetColor("_BaseColor", stuffing);
        stuffingCopies[outer] = copy;
        return copy;
    }

    /// <summary>The shared irregular closed lump of stuffing, built on first use and kept for the process.</summary>
    public static Mesh Flock()
    {
        if (flock is not null)
        {
            return flock;
        }
        var mesh = new Mesh(FlockName)
        {
            Vertices = new[]
            {
                new Vector3(-0.64f, 0.08f, 0.04f), new Vector3(-0.31f, -0.30f, 0.32f), new Vector3(0.32f, -0.26f, 0.32f),
                new Vector3(0.63f, 0.01f, -0.03f), new Vector3(0.26f, -0.25f, -0.34f), new Vector3(-0.36f, -0.18f, -0.31f),
                new Vector3(-0.18f, 0.45f, 0.12f), new Vector3(0.22f, 0.31f, -0.14f),
            },
        };
        mesh.SetTriangles(new[] { 0, 6, 1, 1, 6, 2, 2, 6, 7, 2, 7, 3, 3, 7, 4, 4, 7, 5, 5, 7, 6, 5, 6, 0, 0, 1, 5, 1, 4, 5, 1, 2, 4, 2, 3, 4 }, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return flock = mesh;
    }

    /// <summary>
    /// A puff of <paramref name="count"/> stuffing tufts from <paramref name="point"/> (world), thrown out along
    /// <paramref name="outward"/> and up, drawn with <paramref name="material"/> in the stuffing's colour. Nothing
    /// while the burst service refuses (paused, or 40 bursts out). The effect goes 1.2 s later.
    /// </summary>
    public static void Scatter(Material? material, Vector3 point, Vector3 outward, int count)
    {
        var burst = SceneryChipBurst.CreateLimitedEffect(ScatterName, point);
        if (burst is null)
        {
            return;
        }
        var o = burst.SceneObject;
        var system = o.AddComponent<ParticleSystem>();
        system.Stop();
        system.Clear();
        system.Looping = false;
        system.PlayOnEnable = false;
        system.Duration = 0.1f;
        system.MaxParticles = count;
        system.Gravity = 0.27f;
        system.SimulationSpace = ParticleSimulationSpace.World;
        system.RateOverTime = 0f;
        system.Bursts = Array.Empty<ParticleBurst>();
        system.Renderer.Mode = ParticleRenderMode.Mesh;
        system.Renderer.Mesh = Flock();
        system.Renderer.Material = StuffingMaterial(material);
        system.Play();
        o.AddComponent<GameplayParticlePause>();
        float length = outward.Length();
        var away = length > 1e-5f ? outward / length : Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var velocity = 0.8f * away + 1.8f * InsideUnitSphere() + 1.2f * Vector3.UnitY;
            float life = SceneryRandom.Range(0.55f, 1.1f);
            float size = SceneryRandom.Range(0.035f, 0.09f);
            system.Emit(new MeshParticle
            {
                Position = point,
                Velocity = velocity,
                StartSize3D = new Vector3(size),
                Rotation3D = SceneryChipBurst.RandomEuler(),
                RemainingLifetime = life,
                StartLifetime = life,
                StartColor = Color.White,
                RandomSeed = SceneryRandom.NextUInt(),
            });
        }
        Expiry.After(o, 1.2f);
    }

    private static Vector3 InsideUnitSphere() => SceneryRandom.OnUnitSphere() * MathF.Cbrt(SceneryRandom.Value);

    /// <summary>Destroys its object once game time passes a due time (so it waits while the game is paused).</summary>
    public sealed class Expiry : Component
    {
        private float due;

        /// <summary>Destroys <paramref name="target"/> <paramref name="seconds"/> of game time from now.</summary>
        public static void After(SceneObject target, float seconds) =>
            target.AddComponent<Expiry>().due = Time.GameTime + seconds;

        protected override void Update()
        {
            if (Time.GameTime >= due)
            {
                Destroy(SceneObject);
            }
        }
    }
}
