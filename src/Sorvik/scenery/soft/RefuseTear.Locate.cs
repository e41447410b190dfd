using System.Numerics;

namespace Sorvik.Scenery.Soft;

public sealed partial class RefuseTear
{
    /// <summary>
    /// Picks the struck triangle nearest <paramref name="impact"/> facing <paramref name="outward"/> (both local
    /// space), the seam of it to open and where along it, and sets <see cref="Outlet"/> and <see cref="Outward"/>.
    /// Call once before the first <see cref="Build"/>. A triangle sharing no edge leaves <see cref="otherFace"/> −1.
    /// </summary>
    public void Locate(Vector3 impact, Vector3 outward)
    {
        float best = float.PositiveInfinity;
        var outlet = Vector3.Zero;
        face = 0;
        Outward = Vector3.Zero;
        for (int f = 0; f + 2 < faces.Length; f += 3)
        {
            var a = At(f, 0).p;
            var n = Normal(a, At(f, 1).p, At(f, 2).p);
            var q = impact - n * Vector3.Dot(impact - a, n);
            var closest = q;
            float nearest = float.PositiveInfinity;
            for (int i = 0; i < 3; i++)
            {
                var x = At(f, i).p;
                var y = At(f, i + 1).p;
                if (Vector3.Dot(n, Vector3.Cross(y - x, q - x)) >= 0f) continue;
                var onEdge = x + (y - x) * EdgeFraction(q, x, y);
                float d = (onEdge - q).LengthSquared();
                if (d < nearest)
                {
                    nearest = d;
                    closest = onEdge;
                }
            }
            float score = (closest - impact).LengthSquared() + (1f - Vector3.Dot(outward, n)) * 0.0001f;
            if (score < best)
            {
                face = f;
                Outward = n;
                outlet = closest;
                best = score;
            }
        }

        otherFace = -1;
        Outlet = outlet;
        float bestSeam = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            var a = At(face, i).p;
            var b = At(face, i + 1).p;
            float t = Math.Clamp(EdgeFraction(outlet, a, b), 0.24f, 0.76f);
            var e = a + (b - a) * t;
            float d = (e - outlet).LengthSquared();
            for (int g = 0; g + 2 < faces.Length; g += 3)
            {
                if (g == face) continue;
                for (int j = 0; j < 3; j++)
                {
                    // Neighbours are found by exactly equal positions, so separate vertices at one place join.
                    if (At(g, j).p != b || At(g, j + 1).p != a) continue;
                    var m = Normalize(Vector3.Cross(a - b, At(g, j + 2).p - b));
                    float s = d + (1f - Vector3.Dot(m, Outward)) * 0.004f;
                    if (s < bestSeam)
                    {
                        edge = i;
                        otherEdge = j;
                        otherFace = g;
                        along = t;
                        Outlet = e;
                        bestSeam = s;
                    }
                    break;
                }
            }
        }

        if (otherFace >= 0)
        {
            var other = Normal(At(otherFace, otherEdge).p, At(otherFace, otherEdge + 1).p, At(otherFace, otherEdge + 2).p);
            Outward = Normalize(Normalize(other) + Outward);
        }
    }
}
