using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering;

/// <summary>Built-in unit shapes: a 1 m cube, a sphere of diameter 1, a 1 × 1 plane on XZ and a cylinder 1 m high.</summary>
public enum PrimitiveShape
{
    Cube,
    Sphere,
    Plane,
    Cylinder,
}

/// <summary>
/// Draws a built-in shape scaled by the object's transform, lit by the sun and sky of
/// <see cref="RenderSettings"/>.
/// </summary>
public sealed class PrimitiveRenderer : Component
{
    private static readonly List<PrimitiveRenderer> visible = new();

    static PrimitiveRenderer()
    {
        EngineRuntime.RegisterReset(visible.Clear);
    }

    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;

    public Color Color { get; set; } = Color.White;

    /// <summary>Every enabled renderer, in enable order.</summary>
    public static IReadOnlyList<PrimitiveRenderer> Visible => visible;

    protected override void OnEnable() => visible.Add(this);

    protected override void OnDisable() => visible.Remove(this);
}
