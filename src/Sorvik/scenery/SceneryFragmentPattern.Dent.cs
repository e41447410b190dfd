using System.Numerics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

public sealed partial class SceneryFragmentPattern
{
    /// <summary>Thickest back side the repair gives a dented shell (metres).</summary>
    public const float DentRepairThickness = 0.045f;

    private const float SideEpsilon = 0.0001f;
    private const float NormaliseEpsilon = 0.00001f;
    private const float MovedEpsilon = 0.0000000001f;

    /// <summary>
    /// A new mesh: <see cref="dentTemplate"/> pushed in once at the hit, deepest on the side of the shell facing
    /// <paramref name="hitPoint"/> at the hit's height within <see cref="shellHeight"/>, fading to nothing at the
    /// band's ends and on the far side; only <see cref="shellVertices"/> move, and the result is closed by the
    /// solid repair. Both arguments are in the template's (the intact renderer's) local space. The caller owns the
    /// result. Throws when the pattern has no readable dent template.
    /// </summary>
    public Mesh CreateDentedMesh(Vector3 hitPoint, Vector3 hitDirection)
    {
        var template = dentTemplate;
        if (template is null || !template.IsReadable)
        {
            throw new InvalidOperationException("The scenery pattern has no readable dent template to dent.");
        }
        var copy = template.Copy(template.Name + " (dented)");
        var positions = (Vector3[])template.Vertices.Clone();
        var center = template.Bounds.Center;
        var extents = template.Bounds.Extents;

        var side = Flat(hitPoint - center);
        if (side.LengthSquared() < SideEpsilon)
        {
            side = Flat(-hitDirection);
        }
        side = side.LengthSquared() > SideEpsilon ? Normalised(side) : Vector3.UnitZ;

        float depth = MathF.Min(extents.X, extents.Z) * 0.6f;
        float low = shellHeight.X, high = shellHeight.Y;
        float band = (high - low) * 0.35f;
        float y0 = hitPoint.Y < low + band ? low + band : MathF.Min(hitPoint.Y, high - band);

        var shell = shellVertices;
        for (int k = 0; k < shell.Length; k++)
        {
            ref var v = ref positions[shell[k]];
            var toward = Normalised(Flat(v - center));
            float a = Math.Clamp(Vector3.Dot(side, toward), 0f, 1f);
            float end = v.Y < y0 ? low : high;
            float f = end == y0 ? 0f : Math.Clamp((v.Y - end) / (y0 - end), 0f, 1f);
            v -= side * (depth * a * a * f);
        }

        copy.Vertices = positions;
        copy.RecalculateNormals();
        var authored = template.Normals;
        if (authored.Length == positions.Length)
        {
            var normals = copy.Normals;
            var before = template.Vertices;
            for (int i = 0; i < positions.Length; i++)
            {
                // An undented vertex keeps its authored shading.
                if (Vector3.DistanceSquared(positions[i], before[i]) < MovedEpsilon)
                {
                    normals[i] = authored[i];
                }
            }
            copy.MarkModified();
        }
        copy.RecalculateBounds();
        return ScenerySolidMesh.Repair(copy, DentRepairThickness) ?? copy;
    }

    // The vector with its component along local up removed.
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 Normalised(Vector3 v)
    {
        float length = v.Length();
        return length > NormaliseEpsilon ? v / length : Vector3.Zero;
    }
}
