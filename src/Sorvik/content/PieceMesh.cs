using System.Numerics;

namespace Sorvik.Content;

/// <summary>
/// One generated mesh as stored: positions and normals in its bone's (or weapon's) space, a palette slot and
/// shade per vertex, and triangle indices. Colours are resolved against a palette when an engine mesh is made.
/// </summary>
public sealed class PieceMesh
{
    internal PieceMesh(string name, Vector3[] positions, Vector3[] normals, byte[] slots, byte[] shades, int[] indices, Vector3 min, Vector3 max)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Slots = slots;
        Shades = shades;
        Indices = indices;
        Min = min;
        Max = max;
    }

    /// <summary>Mesh name in its pack ("knight_plate/Spine_03", "mauser_kar98k").</summary>
    public string Name { get; }

    /// <summary>Vertex positions in metres; shared, do not modify.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Unit face normals, one per vertex.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Palette slot (0 to 9) of each vertex.</summary>
    public byte[] Slots { get; }

    /// <summary>Brightness of each vertex: 128 is 1.0, 0 to 255 spans 0 to 2.</summary>
    public byte[] Shades { get; }

    /// <summary>Triangles, three vertex indices each, wound so (b - a) x (c - a) points outward.</summary>
    public int[] Indices { get; }

    /// <summary>Lower corner of the bounds.</summary>
    public Vector3 Min { get; }

    /// <summary>Upper corner of the bounds.</summary>
    public Vector3 Max { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>True when some triangle uses the team-colour slot.</summary>
    public bool HasAccent
    {
        get
        {
            for (int t = 0; t < Indices.Length; t += 3)
            {
                if (Slots[Indices[t]] == SkinPalette.AccentSlot)
                {
                    return true;
                }
            }
            return false;
        }
    }
}
