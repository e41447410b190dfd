using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>One colour swatch of the crosshair page: choosing it stores its colour; its highlight shows while the stored colour matches.</summary>
public sealed class CrosshairColorPreset : Component
{
    private const float matchTolerance = 0.6f;

    /// <summary>The page the colour is set on.</summary>
    public CrosshairSettings? settings;

    /// <summary>The swatch's colour, parts 0 to 1. Default white.</summary>
    public Color color = Color.White;

    /// <summary>The highlight shown while this colour is the crosshair's.</summary>
    public SceneObject? selected;

    /// <summary>Sets the page's colour to this one.</summary>
    public void Choose() => settings?.SetColor(color);

    /// <summary>True when the stored red, green and blue are each within 0.6 of this colour's parts × 255.</summary>
    public bool Matches() =>
        Near("crosshair_r", color.R) && Near("crosshair_g", color.G) && Near("crosshair_b", color.B);

    /// <inheritdoc />
    protected override void Update()
    {
        if (selected == null || !GameSettings.IsInitialized)
        {
            return;
        }
        bool match = Matches();
        if (selected!.ActiveSelf != match)
        {
            selected.SetActive(match);
        }
    }

    private static bool Near(string key, float part) =>
        GameSettings.TryGetValue(key, out float value) && MathF.Abs(value - part * 255f) <= matchTolerance;
}
