using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// Built-in unit shapes: a 1 m cube, a sphere of diameter 1 and a 1 × 1 plane on XZ (all centred), a cylinder
/// of diameter 1 from y = 0 to y = 1, a capsule of diameter 1 and height 2 (centred) and a 1 × 1 quad facing −Z.
/// </summary>
public enum PrimitiveShape
{
    Cube,
    Sphere,
    Plane,
    Cylinder,
    Capsule,
    Quad,
}

/// <summary>
/// A mesh renderer of a built-in shape in one colour, scaled by the object's transform, lit by the sun and sky
/// of <see cref="RenderSettings"/>. All primitive renderers share one material and carry their colour as a
/// per-renderer override, so every shape is one instanced batch.
/// </summary>
public sealed class PrimitiveRenderer : MeshRenderer
{
    private PrimitiveShape shape = PrimitiveShape.Cube;
    private Color color = Color.White;
    private readonly MaterialPropertyBlock colorBlock = new();

    public PrimitiveRenderer()
    {
        Mesh = Primitives.Get(shape);
        ApplyColor();
    }

    /// <summary>The shape drawn. Default cube.</summary>
    public PrimitiveShape Shape
    {
        get => shape;
        set
        {
            shape = value;
            Mesh = Primitives.Get(value);
        }
    }

    /// <summary>The shape's colour. Default white.</summary>
    public Color Color
    {
        get => color;
        set
        {
            color = value;
            ApplyColor();
        }
    }

    private void ApplyColor()
    {
        colorBlock.SetColor(ShaderIds.Color, color);
        SetPropertyBlock(colorBlock);
    }
}
