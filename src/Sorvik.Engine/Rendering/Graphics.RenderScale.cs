namespace Sorvik.Engine.Rendering;

public static partial class Graphics
{
    private static float renderScale = 1f;

    // Runs with the class's other static set-up: a reset puts the full size back.
    private static readonly bool renderScaleResetRegistered = RegisterRenderScaleReset();

    private static bool RegisterRenderScaleReset()
    {
        Core.EngineRuntime.RegisterReset(static () => renderScale = 1f);
        return true;
    }

    /// <summary>
    /// Fraction of the screen's size the 3D view is drawn at, 0.05 to 1 (1 full size; anything not a finite
    /// number gives 1). A value only: the scene renderer reads it when it sizes its target.
    /// </summary>
    public static float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 1f) : 1f;
    }
}
