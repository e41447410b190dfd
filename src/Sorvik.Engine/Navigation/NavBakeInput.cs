using System.Numerics;
using System.Security.Cryptography;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Navigation;

/// <summary>
/// What a bake reads: the ground (a height field placed at <see cref="Origin"/>, or a flat floor at
/// <see cref="Origin"/>.Y over <see cref="Size"/>) and the solid boxes standing on it.
/// </summary>
public sealed class NavBakeInput
{
    /// <summary>A height-field ground: its data and the world position of its (0, 0) corner.</summary>
    public NavBakeInput(TerrainData terrain, Vector3 origin)
    {
        Terrain = terrain ?? throw new ArgumentNullException(nameof(terrain));
        Origin = origin;
        Size = new Vector2(terrain.Size.X, terrain.Size.Z);
    }

    /// <summary>A flat floor at height <paramref name="origin"/>.Y from <paramref name="origin"/> over <paramref name="size"/> metres.</summary>
    public NavBakeInput(Vector3 origin, Vector2 size)
    {
        Origin = origin;
        Size = size;
    }

    public TerrainData? Terrain { get; }

    /// <summary>The world corner with the smallest X and Z of the ground.</summary>
    public Vector3 Origin { get; }

    /// <summary>The ground's extent along X and Z, metres.</summary>
    public Vector2 Size { get; }

    /// <summary>Solid boxes, in the order they were gathered (the order is part of the content hash).</summary>
    public List<NavObstacle> Obstacles { get; } = new();

    /// <summary>Ground height at world (x, z): the height field's own surface, or the flat floor.</summary>
    public float GroundHeight(float x, float z) =>
        Terrain is null ? Origin.Y : Origin.Y + Terrain.SampleHeight(x - Origin.X, z - Origin.Z);

    /// <summary>Hash of the ground, the obstacles and <paramref name="settings"/>: equal inputs give equal meshes.</summary>
    public string ContentHash(NavBakeSettings settings)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(NavMeshData.FormatVersion);
            settings.WriteHash(w);
            w.Write(Origin.X); w.Write(Origin.Y); w.Write(Origin.Z); w.Write(Size.X); w.Write(Size.Y);
            w.Write(Terrain is not null);
            if (Terrain is not null)
            {
                w.Write(Terrain.Resolution); w.Write(Terrain.Size.X); w.Write(Terrain.Size.Y); w.Write(Terrain.Size.Z);
                foreach (float h in Terrain.Heights)
                {
                    w.Write(h);
                }
            }
            w.Write(Obstacles.Count);
            foreach (var o in Obstacles)
            {
                w.Write(o.Center.X); w.Write(o.Center.Y); w.Write(o.Center.Z);
                w.Write(o.Rotation.X); w.Write(o.Rotation.Y); w.Write(o.Rotation.Z); w.Write(o.Rotation.W);
                w.Write(o.HalfExtents.X); w.Write(o.HalfExtents.Y); w.Write(o.HalfExtents.Z);
            }
        }
        sha.AppendData(ms.GetBuffer(), 0, (int)ms.Length);
        return Convert.ToHexString(sha.GetHashAndReset(), 0, 12).ToLowerInvariant();
    }
}
