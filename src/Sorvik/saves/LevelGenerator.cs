using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Saves;

/// <summary>
/// Authoring tool that scatters scenery over a square grid of cells: one randomly chosen template per cell,
/// sunk or raised a little, turned and scaled at random. Nothing calls it while the game runs.
/// </summary>
public sealed class LevelGenerator : Component
{
    /// <summary>Templates to choose from, uniformly; an empty entry leaves its cell empty.</summary>
    public List<ObjectTemplate?> options { get; } = new();

    /// <summary>Cells per side. Default 10 (cells −5 to 4); 11 gives −5 to 5.</summary>
    public int world_size { get; set; } = 10;

    /// <summary>Metres between cell centres before <see cref="scale"/>. Default 12.</summary>
    public float spacing { get; set; } = 12f;

    /// <summary>Multiplies spacing and every object's size. Default 1.</summary>
    public float scale { get; set; } = 1f;

    /// <summary>Fills the grid with an unseeded random source.</summary>
    public void genbase() => genbase(new Random());

    /// <summary>
    /// Fills the grid, drawing per cell in this order: template, height in [−0.2, 0.2] m, turn about the
    /// object's own up axis in [0, 360] degrees, size factor in [1, 1.2]. Returns the objects made, as roots
    /// of the active scene. Without templates it logs an error and places nothing.
    /// </summary>
    public List<SceneObject> genbase(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var made = new List<SceneObject>();
        if (options.Count == 0)
        {
            Log.Error($"LevelGenerator '{Name}' has no templates to place.");
            return made;
        }
        int lo = -(world_size / 2);
        int hi = world_size / 2 + world_size % 2;
        for (int i = lo; i < hi; i++)
        {
            for (int j = lo; j < hi; j++)
            {
                var template = options[random.Next(options.Count)];
                float height = -0.2f + (float)random.NextDouble() * 0.4f;
                float angle = (float)random.NextDouble() * 360f;
                float size = 1f + (float)random.NextDouble() * 0.2f;
                if (template is null)
                {
                    continue;
                }
                var o = template.Instantiate();
                var t = o.Transform;
                t.Position = new Vector3(spacing * i * scale, height, spacing * j * scale);
                t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
                t.LocalScale = new Vector3(size * scale);
                made.Add(o);
            }
        }
        return made;
    }
}
