using System.Numerics;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Tests.Navigation;

/// <summary>Small bake inputs: flat floors with walls and pillars, and a hilly height field.</summary>
internal static class NavTestMaps
{
    public const float WallHeight = 2.5f;

    /// <summary>Height of the platform's top in <see cref="Hills"/>.</summary>
    public static float PlatformTop { get; private set; }

    /// <summary>An upright wall box from (x0, z0) to (x1, z1) on a floor at height 0.</summary>
    public static NavObstacle Wall(float x0, float z0, float x1, float z1, string name = "wall") =>
        new(new Vector3((x0 + x1) / 2, WallHeight / 2, (z0 + z1) / 2), Quaternion.Identity,
            new Vector3(MathF.Abs(x1 - x0) / 2, WallHeight / 2, MathF.Abs(z1 - z0) / 2), name);

    public static NavBakeInput Floor(float size, params NavObstacle[] obstacles)
    {
        var input = new NavBakeInput(Vector3.Zero, new Vector2(size, size));
        input.Obstacles.AddRange(obstacles);
        return input;
    }

    /// <summary>An L-shaped corridor 3 m wide in a 20 m square: in along x at the bottom, out along z at the right.</summary>
    public static NavBakeInput LCorridor() => Floor(20,
        Wall(0, 4, 14, 20),   // everything above the bottom corridor and left of the right one
        Wall(17, 0, 20, 20)); // right of the vertical corridor... leaves x 14..17, z 0..20 and x 0..17, z 0..4

    /// <summary>A U turn around a long wall.</summary>
    public static NavBakeInput UTurn() => Floor(20, Wall(0, 9, 15, 11));

    /// <summary>Two rooms joined by a 1.6 m doorway.</summary>
    public static NavBakeInput Doorway() => Floor(20, Wall(9.5f, 0, 10.5f, 7), Wall(9.5f, 8.6f, 10.5f, 20));

    /// <summary>A 5 × 5 field of square pillars.</summary>
    public static NavBakeInput Pillars()
    {
        var list = new List<NavObstacle>();
        for (int i = 0; i < 5; i++)
        {
            for (int j = 0; j < 5; j++)
            {
                float x = 4 + i * 3 + (j % 2) * 1.2f, z = 4 + j * 3;
                list.Add(Wall(x, z, x + 0.8f, z + 0.8f, $"pillar {i},{j}"));
            }
        }
        return Floor(22, list.ToArray());
    }

    /// <summary>A zig-zag of staggered walls.</summary>
    public static NavBakeInput ZigZag() => Floor(24,
        Wall(0, 5, 18, 6), Wall(6, 11, 24, 12), Wall(0, 17, 18, 18));

    /// <summary>Two halves split by a wall from edge to edge (two islands).</summary>
    public static NavBakeInput Split() => Floor(16, Wall(7.5f, 0, 8.5f, 16));

    /// <summary>A flat 120 m square strewn with turned crates, walls and trunks from a fixed seed.</summary>
    public static NavBakeInput PropField()
    {
        var input = Floor(120);
        var random = new Random(120);
        for (int i = 0; i < 160; i++)
        {
            float x = 4 + random.NextSingle() * 112, z = 4 + random.NextSingle() * 112;
            var half = (i % 3) switch
            {
                0 => new Vector3(0.5f, 0.5f, 0.5f),
                1 => new Vector3(3f, 1.2f, 0.15f),
                _ => new Vector3(0.2f, 3f, 0.2f),
            };
            input.Obstacles.Add(new NavObstacle(new Vector3(x, half.Y - 0.1f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.PI),
                half, $"prop {i}"));
        }
        return input;
    }

    /// <summary>Rolling hills over 64 m with crates, a turned box and a low platform, for multi-tile bakes.</summary>
    public static NavBakeInput Hills()
    {
        var terrain = new TerrainData(65, new Vector3(64, 10, 64));
        var h = new float[65 * 65];
        for (int z = 0; z < 65; z++)
        {
            for (int x = 0; x < 65; x++)
            {
                h[z * 65 + x] = 0.3f + 0.08f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f);
            }
        }
        terrain.SetHeights(h);
        var input = new NavBakeInput(terrain, new Vector3(-32, 0, -32));
        var random = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            float x = random.NextSingle() * 60 - 30, z = random.NextSingle() * 60 - 30;
            float g = input.GroundHeight(x, z);
            input.Obstacles.Add(new NavObstacle(new Vector3(x, g + 0.5f, z),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 3f), new Vector3(0.5f, 0.6f, 0.4f), $"crate {i}"));
        }
        // A platform whose top stands 0.15 m above the highest ground under it: a step up from every side.
        float lo = float.MaxValue, hi = float.MinValue;
        for (float x = 8; x <= 12; x += 0.25f)
        {
            for (float z = 8; z <= 12; z += 0.25f)
            {
                lo = MathF.Min(lo, input.GroundHeight(x, z));
                hi = MathF.Max(hi, input.GroundHeight(x, z));
            }
        }
        PlatformTop = hi + 0.15f;
        input.Obstacles.Add(new NavObstacle(new Vector3(10, (PlatformTop + lo - 0.3f) / 2, 10), Quaternion.Identity,
            new Vector3(2, (PlatformTop - lo + 0.3f) / 2, 2), "platform"));
        return input;
    }
}
