using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// Tints of a control by visual state, multiplied into its target graphic's colour (build controls on white
/// graphics and these are the colours seen). The borders are used when the target is an <see cref="Image"/>.
/// </summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, Color Border, Color ActiveBorder);

/// <summary>
/// The interface's one palette and set of metrics: dark translucent panels, a warm amber accent, light
/// text, soft shadows, and the spacing, radii and type sizes every screen uses. Colours are display
/// colours (drawn as given); sizes are canvas units (reference pixels at 1280 × 720).
/// </summary>
public static class UITheme
{
    // Palette.
    /// <summary>Panel fill: near-black blue-grey, translucent.</summary>
    public static readonly Color Panel = new(0.07f, 0.08f, 0.10f, 0.86f);
    /// <summary>A lighter panel for nested groups.</summary>
    public static readonly Color PanelRaised = new(0.12f, 0.13f, 0.16f, 0.92f);
    /// <summary>Hairline around panels.</summary>
    public static readonly Color PanelBorder = new(1f, 1f, 1f, 0.09f);
    /// <summary>Full-screen dimming behind modal windows.</summary>
    public static readonly Color Scrim = new(0f, 0f, 0f, 0.55f);
    /// <summary>The warm accent: amber.</summary>
    public static readonly Color Accent = new(0.94f, 0.58f, 0.22f);
    public static readonly Color AccentHover = new(1f, 0.68f, 0.32f);
    public static readonly Color AccentPressed = new(0.78f, 0.44f, 0.14f);
    /// <summary>Body text: warm off-white.</summary>
    public static readonly Color Text = new(0.96f, 0.94f, 0.90f);
    /// <summary>Secondary text.</summary>
    public static readonly Color TextMuted = new(0.68f, 0.68f, 0.66f);
    /// <summary>Text on disabled controls.</summary>
    public static readonly Color TextDisabled = new(0.5f, 0.5f, 0.5f, 0.8f);
    /// <summary>Text on the accent colour.</summary>
    public static readonly Color TextOnAccent = new(0.10f, 0.07f, 0.04f);
    /// <summary>Soft drop shadow.</summary>
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.38f);
    /// <summary>Control face at rest.</summary>
    public static readonly Color Control = new(0.15f, 0.17f, 0.20f, 0.94f);
    public static readonly Color ControlHover = new(0.22f, 0.24f, 0.28f, 0.97f);
    public static readonly Color ControlDisabled = new(0.13f, 0.13f, 0.15f, 0.6f);
    /// <summary>Text field and slider track background.</summary>
    public static readonly Color Well = new(0.03f, 0.04f, 0.05f, 0.85f);
    /// <summary>Selected text background.</summary>
    public static readonly Color Selection = new(0.94f, 0.58f, 0.22f, 0.38f);
    public static readonly Color Danger = new(0.90f, 0.30f, 0.26f);
    public static readonly Color Success = new(0.40f, 0.80f, 0.45f);

    // Metrics.
    /// <summary>Small gap between related items.</summary>
    public const float SpacingSmall = 6f;
    /// <summary>Default gap between items.</summary>
    public const float Spacing = 12f;
    /// <summary>Gap between groups.</summary>
    public const float SpacingLarge = 24f;
    /// <summary>Inner padding of panels.</summary>
    public const float Padding = 20f;
    /// <summary>Corner radius of panels.</summary>
    public const float PanelRadius = 12f;
    /// <summary>Corner radius of controls.</summary>
    public const float ControlRadius = 8f;
    /// <summary>Hairline border width.</summary>
    public const float BorderWidth = 1f;
    /// <summary>Border width of a focused or hovered control.</summary>
    public const float FocusBorderWidth = 2f;
    /// <summary>Spread of panel shadows.</summary>
    public const float ShadowSize = 14f;
    /// <summary>Spread of control shadows.</summary>
    public const float ControlShadowSize = 6f;
    public const float ButtonWidth = 280f;
    public const float ButtonHeight = 50f;
    public const float FieldHeight = 42f;
    public const float SliderHeight = 28f;
    public const float ToggleSize = 26f;

    // Type.
    public const float TitleSize = 76f;
    public const float HeadingSize = 34f;
    public const float ButtonTextSize = 22f;
    public const float BodySize = 20f;
    public const float SmallSize = 16f;

    /// <summary>State colours of buttons and other controls.</summary>
    public static readonly ColorBlock ControlColors = new(Control, ControlHover, AccentPressed, ControlHover, ControlDisabled, PanelBorder, Accent);

    /// <summary>State colours of the one primary action of a screen.</summary>
    public static readonly ColorBlock PrimaryColors = new(Accent, AccentHover, AccentPressed, AccentHover, ControlDisabled, new Color(1f, 1f, 1f, 0.15f), new Color(1f, 0.9f, 0.75f));

    /// <summary>State colours of a slider handle or toggle box.</summary>
    public static readonly ColorBlock KnobColors = new(Text, Color.White, AccentHover, Color.White, TextDisabled, Color.Clear, Accent);
}
