using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using EngineColor = Sorvik.Engine.Core.Color;
using Sorvik.Scenery.Structural;

namespace Sorvik.Scenery;

/// <summary>
/// The short spray of small pieces a hit knocks off breakable scenery: splinters, grass clippings, paper and
/// cloth scraps, crumbs of stone. Each burst is a pooled object with a mesh particle system drawing one small
/// chip mesh textured and tinted from the struck surface; at most <see cref="BurstLimit"/> are out of the pool
/// at once. Splinters and clippings that come to rest are laid as residue. Every draw comes from
/// <see cref="SceneryRandom"/>. Main thread only.
/// </summary>
public sealed partial class SceneryChipBurst : Component
{
    /// <summary>What a burst throws.</summary>
    public enum Kind
    {
        Wood = 0,
        Foliage = 1,
        Paper = 2,
        Fabric = 3,
        Stone = 4,
        Sapwood = 5,
    }

    /// <summary>Bursts out of the pool at once at most, and idle bursts kept at most.</summary>
    public const int BurstLimit = 40;

    /// <summary>Residue kind of grass clippings: the letters "gras".</summary>
    public const int ClippingKind = 1735549299;

    /// <summary>Share of grass clippings laid as residue.</summary>
    public const float ClippingsKept = 0.3f;

    /// <summary>Mixed into the residue kind of wood splinters: the letters "wood".</summary>
    public const int WoodChipKind = 2003791716;

    /// <summary>Share of wood splinters laid as residue.</summary>
    public const float WoodChipsKept = 1f;

    /// <summary>Longest life of a wood splinter, seconds.</summary>
    public const float WoodChipLife = 3.6f;

    private Mesh? chip;
    private ParticleSystem? emitter;
    private Kind kind;
    private Vector2 chipUV;
    private Vector2 chipFace;
    private EngineColor chipColor;
    private Mesh? printedSource;
    private bool counted;
    private float playing;

    /// <summary>The particle system of the burst (made by <see cref="Configure"/>).</summary>
    public ParticleSystem? Emitter => emitter;

    /// <summary>The chip mesh the burst draws now.</summary>
    public Mesh? Chip => chip;

    /// <summary>The kind the burst was made for.</summary>
    public Kind BurstKind => kind;

    /// <summary>Wood splinters, or grass clippings with <paramref name="foliage"/>, from the source's own surface and mesh.</summary>
    public static void Emit(Transform source, Vector3 point, Vector3 direction, bool foliage) =>
        Emit(source, point, direction, foliage ? Kind.Foliage : Kind.Wood, null, null, null, null, false);

    /// <summary>Wood splinters from a given surface and mesh (a fence section).</summary>
    public static void EmitSection(Transform section, MeshRenderer? surface, Mesh? mesh, Vector3 point, Vector3 direction) =>
        Emit(section, point, direction, Kind.Wood, surface, mesh, null, null, false);

    /// <summary>Sapwood splinters from a tree; a blast throws more.</summary>
    public static void SplinterTree(Transform tree, MeshRenderer? surface, Vector3 point, Vector3 direction, bool blast) =>
        Emit(tree, point, direction, Kind.Sapwood, surface, null, null, null, blast);

    /// <summary>Scraps of newspaper printed from the source's texture.</summary>
    public static void TearPaper(Transform source, Vector3 point, Vector3 direction) =>
        Emit(source, point, direction, Kind.Paper, null, null, null, null, false);

    /// <summary>Torn cloth from <paramref name="layer"/>; with <paramref name="scraps"/> the particles draw those meshes in turn.</summary>
    public static void TearFabric(Transform source, Vector3 point, Vector3 direction, Mesh? layer, Mesh[]? scraps) =>
        Emit(source, point, direction, Kind.Fabric, null, layer, scraps, null, false);

    /// <summary>Crumbs of stone from <paramref name="stone"/>, drawn with the fracture material.</summary>
    public static void CrumbleStone(Transform source, Vector3 point, Vector3 direction, Mesh? stone, Material? fracture) =>
        Emit(source, point, direction, Kind.Stone, null, stone, null, fracture, false);

    /// <summary>
    /// Emits one burst of <paramref name="kind"/> at <paramref name="point"/> (world) thrown along
    /// <paramref name="direction"/> (need not be unit). The surface is <paramref name="surface"/> or else the
    /// source's mesh renderer; the mesh sampled for the chip's texture point and colour is <paramref name="mesh"/>
    /// or else the source's. Nothing while the game is not running or paused, with 40 bursts out, or without an
    /// enabled surface that has a material.
    /// </summary>
    public static void Emit(Transform source, Vector3 point, Vector3 direction, Kind kind, MeshRenderer? surface, Mesh? mesh,
        Mesh[]? fabricScraps, Material? fracture, bool blast)
    {
        if (!Application.IsPlaying || Time.TimeScale <= 0f || activeBursts >= BurstLimit || source is null || !source)
        {
            return;
        }
        surface ??= source.GetComponent<MeshRenderer>();
        if (surface is null || !surface || !surface.Enabled || surface.SharedMaterial is not { } surfaceMaterial)
        {
            return;
        }
        bool woody = kind is Kind.Wood or Kind.Sapwood;
        bool sheet = kind is Kind.Paper or Kind.Fabric;
        if (kind == Kind.Sapwood)
        {
            mesh = surface.Mesh ?? mesh;
        }
        else if (mesh is null && source.GetComponent<MeshCollider>() is not null)
        {
            // The collider keeps only its shape: the surface's own mesh carries the texture it was made from.
            mesh = surface.Mesh;
        }
        var palette = woody ? TrunkPattern.RawWoodUV : Vector2.Zero;
        var face = palette;
        var color = new EngineColor(1f, 1f, 1f, 1f);
        bool scraps = fabricScraps is { Length: > 0 };
        if (!scraps && mesh is not null && mesh.IsReadable)
        {
            var uvs = mesh.Uv;
            var colors = mesh.Colors;
            int index = uvs.Length > 0 ? SceneryRandom.Range(0, uvs.Length) : 0;
            if (uvs.Length > 0)
            {
                face = uvs[index];
            }
            if (index < colors.Length)
            {
                color = colors[index];
            }
            if (!woody)
            {
                palette = face;
            }
        }
        var bounds = surface.Bounds;
        var spawn = kind == Kind.Foliage ? bounds.ClosestPoint(point) : point;
        var burst = Rent(kind, source.SceneObject.Scene, spawn);
        if (burst?.emitter is not { } system)
        {
            return;
        }
        BurstsPlayed++;
        var view = system.Renderer;
        if (!scraps)
        {
            burst.RebuildChip(kind, mesh, palette, face, color, sheet, woody);
            view.Mesh = burst.chip;
        }
        else
        {
            view.Meshes = fabricScraps!;
        }
        view.Material = fracture ?? surfaceMaterial;
        if (burst.GetComponent<SceneryResidueCatcher>() is { } catcher)
        {
            if (kind == Kind.Foliage)
            {
                catcher.Palette(ClippingKind, burst.chipUV, burst.chipColor);
            }
            else if (woody)
            {
                catcher.Palette(WoodResidueKind(face), null, null);
            }
        }
        system.Play();
        burst.Spray(system, kind, point, bounds, direction, scraps ? fabricScraps!.Length : 0, blast);
        burst.playing = Time.GameTime;
        burst.Schedule(woody ? Pending.RecycleWhenLanded : Pending.Recycle, woody ? 1.2f : sheet ? 2.6f : kind == Kind.Foliage ? 1.8f : 1.2f);
    }

    /// <summary>The residue kind of splinters from the wood at texture point <paramref name="face"/>.</summary>
    public static int WoodResidueKind(Vector2 face)
    {
        int y = (int)Math.Round(face.Y * 512f, MidpointRounding.ToEven);
        int x = (int)Math.Round(face.X * 512f, MidpointRounding.ToEven);
        return unchecked(y + x * 7919) ^ WoodChipKind;
    }

    // Rebuilds the chip when the palette it was built with differs from this hit's.
    private void RebuildChip(Kind kind, Mesh? mesh, Vector2 palette, Vector2 face, EngineColor color, bool sheet, bool woody)
    {
        if (sheet)
        {
            if (chip is null || !ReferenceEquals(printedSource, mesh))
            {
                Replace(MakeScrap(mesh));
                printedSource = mesh;
            }
            return;
        }
        if (chip is null || chipUV != palette || chipColor != color || (woody && chipFace != face))
        {
            Replace(kind == Kind.Foliage ? MakeLeaf(palette, color) : woody ? MakeSplinter(palette, face) : MakeChip(palette, color));
            chipUV = palette;
            chipFace = face;
            chipColor = color;
        }
        printedSource = null;
    }

    private void Replace(Mesh made)
    {
        chip?.ReleaseNative();
        chip = made;
    }

    // The particles of one burst, one at a time, as the kind's table gives them.
    private void Spray(ParticleSystem system, Kind kind, Vector3 point, Bounds bounds, Vector3 direction, int scraps, bool blast)
    {
        var table = Tables[(int)kind];
        int count = kind == Kind.Sapwood && blast ? 24 : table.Particles;
        float length = direction.Length();
        var d = length > 0.00001f ? direction / length : Vector3.Zero;
        bool woody = kind is Kind.Wood or Kind.Sapwood;
        for (int i = 0; i < count; i++)
        {
            var position = kind switch
            {
                Kind.Fabric => point + InsideUnitSphere() * 0.075f,
                Kind.Paper => bounds.Center + InsideUnitSphere() * bounds.Extents,
                // The clippings' system simulates in its own frame, placed at the spawn point.
                Kind.Foliage => InsideUnitSphere() * 0.07f,
                _ => point,
            };
            var s = InsideUnitSphere();
            uint seed = (uint)SceneryRandom.Range(0, int.MaxValue);
            bool kept = kind == Kind.Foliage && SceneryResidueCatcher.Keeps(seed, ClippingsKept);
            float speed = SceneryRandom.Range(table.SpeedMin, table.SpeedMax);
            float lift = SceneryRandom.Range(0.8f, 1.9f);
            var velocity = d * speed + Vector3.UnitY * lift + s * table.Spread;
            float size = woody
                ? 0.03f + 0.13f * MathF.Min(SceneryRandom.Value * SceneryRandom.Value, 1f)
                : SceneryRandom.Range(table.SizeMin, table.SizeMax);
            float life = kept ? 1.7f : SceneryRandom.Range(table.LifeMin, table.LifeMax);
            system.Emit(new MeshParticle
            {
                Position = position,
                Velocity = velocity,
                StartSize3D = new Vector3(size),
                Rotation3D = RandomEuler(),
                RemainingLifetime = life,
                StartLifetime = life,
                StartColor = EngineColor.White,
                RandomSeed = seed,
                MeshIndex = scraps > 0 ? i % scraps : 0,
            });
        }
    }

    private readonly record struct Table(int Particles, float SpeedMin, float SpeedMax, float Spread, float SizeMin, float SizeMax, float LifeMin, float LifeMax);

    // By kind: particles, speed along the direction, spread, size (woody sizes are drawn apart) and lifetime.
    private static readonly Table[] Tables =
    {
        new(15, 0.8f, 2.0f, 3.0f, 0.03f, 0.16f, 2.6f, WoodChipLife),   // Wood
        new(19, 0.8f, 2.2f, 1.6f, 0.19f, 0.34f, 0.95f, 1.6f),          // Foliage (1.7 s when kept as residue)
        new(17, 0.3f, 1.3f, 2.0f, 0.07f, 0.2f, 1.3f, 2.4f),            // Paper
        new(17, 0.3f, 1.3f, 2.0f, 0.07f, 0.2f, 1.3f, 2.4f),            // Fabric
        new(11, 0.3f, 1.3f, 2.0f, 0.035f, 0.12f, 0.45f, 1.05f),        // Stone
        new(18, 0.8f, 2.0f, 3.0f, 0.03f, 0.16f, 2.6f, WoodChipLife),   // Sapwood (24 with a blast)
    };

    // A uniform point inside the unit sphere: a uniform direction at a cube-root-distributed distance.
    private static Vector3 InsideUnitSphere()
    {
        var direction = SceneryRandom.OnUnitSphere();
        return direction * MathF.Cbrt(SceneryRandom.Value);
    }

    // The Euler angles (degrees, each in [0, 360)) of a uniformly random rotation.
    internal static Vector3 RandomEuler()
    {
        float u1 = SceneryRandom.Value, u2 = SceneryRandom.Value * MathF.Tau, u3 = SceneryRandom.Value * MathF.Tau;
        float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
        var q = new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
        return ToEuler(q);
    }

    /// <summary>Euler degrees (z, then x, then y; each in [0, 360)) of a rotation.</summary>
    internal static Vector3 ToEuler(Quaternion q)
    {
        float sinX = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        float x = MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        const float toDegrees = 180f / MathF.PI;
        return new Vector3(Wrap(x * toDegrees), Wrap(y * toDegrees), Wrap(z * toDegrees));
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }
}
