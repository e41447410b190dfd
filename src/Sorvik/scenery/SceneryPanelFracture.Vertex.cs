using System.Numerics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery;

public static partial class SceneryPanelFracture
{
    /// <summary>A vertex of a splinter being cut: position (mesh space), normal, texture point and colour.</summary>
    public readonly record struct Vertex(Vector3 p, Vector3 normal, Vector2 uv, VertexColor color)
    {
        /// <summary>
        /// The vertex at <paramref name="t"/> along the edge from <paramref name="a"/> to <paramref name="b"/>:
        /// position, normal (normalised; zero when it comes out no longer than 1e-5) and texture point
        /// interpolated, the colour per channel with t held to [0, 1] and truncated.
        /// </summary>
        public static Vertex Between(in Vertex a, in Vertex b, float t)
        {
            var normal = a.normal + (b.normal - a.normal) * t;
            float length = normal.Length();
            normal = length > 0.00001f ? normal / length : Vector3.Zero;
            return new Vertex(a.p + (b.p - a.p) * t, normal, a.uv + (b.uv - a.uv) * t, VertexColor.Between(a.color, b.color, t));
        }
    }

    /// <summary>An 8-bit red, green, blue and alpha colour of a splinter vertex.</summary>
    public readonly record struct VertexColor(byte r, byte g, byte b, byte a)
    {
        /// <summary>Opaque white, the colour of a mesh that has none.</summary>
        public static readonly VertexColor White = new(255, 255, 255, 255);

        /// <summary>A mesh colour held to [0, 1] per channel, to the nearest step of 1/255.</summary>
        public static VertexColor From(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

        /// <summary>This colour as the engine's mesh colour.</summary>
        public EngineColor ToColor() => EngineColor.FromBytes(r, g, b, a);

        /// <summary>Per channel a + (b − a) × t, t held to [0, 1], truncated to a byte.</summary>
        public static VertexColor Between(VertexColor a, VertexColor b, float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            return new(Lerp(a.r, b.r, t), Lerp(a.g, b.g, t), Lerp(a.b, b.b, t), Lerp(a.a, b.a, t));
        }

        private static byte Lerp(byte a, byte b, float t) => (byte)(a + (b - a) * t);

        private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    }
}
