namespace Sorvik.Engine.Rendering;

// PENDING(qeng): stand-in for the render-scale target value; the owner's Graphics.RenderScale replaces it.
public static partial class Graphics
{
    /// <summary>Share of the screen's pixels the 3D view is drawn at, 0 to 1 (1 = full size).</summary>
    public static float RenderScale { get; set; } = 1f;
}
