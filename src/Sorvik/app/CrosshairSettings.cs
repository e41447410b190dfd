using System.Globalization;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Player;

namespace Sorvik.App;

/// <summary>
/// The crosshair page of the settings menu: shape, colour (presets or red, green, blue and alpha sliders),
/// outline, scale, the ammunition counter's scale and the hit-marker mode, with live readouts and an
/// ammunition counter preview. Every value lives in the settings store. Main thread only.
/// </summary>
public sealed class CrosshairSettings : Component
{
    /// <summary>One slider's live readout.</summary>
    public sealed class ValueReadout
    {
        /// <summary>The slider whose setting is shown.</summary>
        public SensitivitySlider? control;

        /// <summary>The text that shows it.</summary>
        public Label? text;

        /// <summary>The number format, in the current culture. Default "0.00".</summary>
        public string format = "0.00";

        // The value the text shows, so the text is rebuilt only when it changes.
        internal float shown = float.NaN;
    }

    static CrosshairSettings()
    {
        EngineRuntime.RegisterReset(static () => ShapeCount = CrossHairContainer.Count);
    }

    /// <summary>The number of crosshair shapes: the start-up container's pictures (0 without it).</summary>
    public static Func<int> ShapeCount { get; set; } = CrossHairContainer.Count;

    /// <summary>The scale text ("1.00x").</summary>
    public Label? text_scale;

    /// <summary>The shape text ("1/5").</summary>
    public Label? crosshair_int;

    /// <summary>The sliders' readouts.</summary>
    public readonly List<ValueReadout> readouts = new();

    /// <summary>The ammunition counter preview.</summary>
    public Label? ammoPreview;

    /// <summary>The red, green, blue and alpha sliders, shown on demand.</summary>
    public SceneObject? customColorControls;

    /// <summary>Follows <see cref="customColorControls"/> (the open state of the custom colour button).</summary>
    public SceneObject? customColorExpanded;

    /// <summary>One highlight per hit-marker mode, in mode order.</summary>
    public readonly List<SceneObject?> hitMarkerSelection = new();

    /// <summary>The preview's scale when the page was made.</summary>
    public Vector3 ammoPreviewBaseScale = Vector3.One;

    private readonly List<SensitivitySlider> sliderBuffer = new();
    private float shownScale = float.NaN;
    private float shownAmmoScale = float.NaN;
    private int shownShape = -1;
    private int shownShapeCount = -1;

    /// <summary>The scale text: negative shows as 0, two decimals and "x".</summary>
    public static string ScaleText(float scale) =>
        (scale < 0f ? 0f : scale).ToString("0.00", CultureInfo.InvariantCulture) + "x";

    /// <summary>The shape text: the shape's number from 1, "/" and the number of shapes.</summary>
    public static string ShapeText(int shape, int count) =>
        (shape + 1).ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);

    /// <summary>The next shape, back to the first after the last.</summary>
    public void NextCH()
    {
        int next = ReadWhole("crosshair") + 1;
        Store("crosshair", next >= ShapeCount() ? 0 : next);
        RefreshTexts();
    }

    /// <summary>The previous shape, the last one before the first.</summary>
    public void PrevCH()
    {
        int previous = ReadWhole("crosshair") - 1;
        Store("crosshair", previous < 0 ? Math.Max(0, ShapeCount() - 1) : previous);
        RefreshTexts();
    }

    /// <summary>Stores a colour's red, green and blue (0 to 1) as 0 to 255, rounded halves to even; alpha is kept.</summary>
    public void SetColor(Color color)
    {
        Store("crosshair_r", MathF.Round(color.R * 255f, MidpointRounding.ToEven));
        Store("crosshair_g", MathF.Round(color.G * 255f, MidpointRounding.ToEven));
        Store("crosshair_b", MathF.Round(color.B * 255f, MidpointRounding.ToEven));
        RefreshSliders();
    }

    /// <summary>Moves every slider of the page, hidden ones included, to its stored value without raising its change event.</summary>
    public void RefreshSliders()
    {
        SceneObject.GetComponentsInChildren(sliderBuffer, true);
        for (int i = 0; i < sliderBuffer.Count; i++)
        {
            sliderBuffer[i].MoveToStoredFraction();
        }
        sliderBuffer.Clear();
    }

    /// <summary>Stores a hit-marker mode, clamped to 0 to 2.</summary>
    public void SetHitMarkers(int mode) => Store(HitMarkerSettings.SettingKey, Math.Clamp(mode, 0, 2));

    /// <summary>Shows or hides the custom colour sliders.</summary>
    public void ToggleCustomColor()
    {
        if (customColorControls == null)
        {
            return;
        }
        bool show = !customColorControls!.ActiveSelf;
        customColorControls.SetActive(show);
        customColorExpanded?.SetActive(show);
    }

    /// <summary>Resets one slider to its default.</summary>
    public void ResetCrossSetting(SensitivitySlider slider) => slider?.ResetDefault();

    /// <summary>Resets every slider of the page, the shape and the hit-marker mode.</summary>
    public void ResetAll()
    {
        SceneObject.GetComponentsInChildren(sliderBuffer, true);
        for (int i = 0; i < sliderBuffer.Count; i++)
        {
            sliderBuffer[i].ResetDefault();
        }
        sliderBuffer.Clear();
        Store("crosshair", 0f);
        Store(HitMarkerSettings.SettingKey, 0f);
        RefreshTexts();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (ammoPreview != null)
        {
            ammoPreviewBaseScale = ammoPreview!.Transform.LocalScale;
        }
    }

    /// <inheritdoc />
    protected override void Start() => RefreshTexts();

    /// <inheritdoc />
    protected override void OnEnable() => Localizer.LanguageChanged += OnLanguageChanged;

    /// <inheritdoc />
    protected override void OnDisable() => Localizer.LanguageChanged -= OnLanguageChanged;

    /// <inheritdoc />
    protected override void Update()
    {
        RefreshTexts();
        // PERF: a readout is formatted only when its value changed.
        for (int i = 0; i < readouts.Count; i++)
        {
            var readout = readouts[i];
            if (readout.control == null || readout.text == null || !readout.control!.TryRead(out float value))
            {
                continue;
            }
            if (value.Equals(readout.shown))
            {
                continue;
            }
            readout.shown = value;
            string text = value == 0f && readout.control.setting == AmmoCounterSettings.SettingKey
                ? OffText()
                : value.ToString(readout.format, CultureInfo.CurrentCulture);
            if (readout.text!.Text != text)
            {
                readout.text.Text = text;
            }
        }
        if (ammoPreview != null)
        {
            float scale = AmmoCounterSettings.Scale;
            bool show = scale > 0f;
            if (ammoPreview!.SceneObject.ActiveSelf != show)
            {
                ammoPreview.SceneObject.SetActive(show);
            }
            if (show && !scale.Equals(shownAmmoScale))
            {
                shownAmmoScale = scale;
                ammoPreview.Transform.LocalScale = ammoPreviewBaseScale * scale;
            }
        }
        int mode = (int)HitMarkerSettings.CurrentMode;
        for (int i = 0; i < hitMarkerSelection.Count; i++)
        {
            var highlight = hitMarkerSelection[i];
            if (highlight != null && highlight!.ActiveSelf != (i == mode))
            {
                highlight.SetActive(i == mode);
            }
        }
    }

    private void RefreshTexts()
    {
        if (text_scale != null && GameSettings.IsInitialized && GameSettings.TryGetValue("crosshair_scale", out float scale) && !scale.Equals(shownScale))
        {
            shownScale = scale;
            text_scale!.Text = ScaleText(scale);
        }
        int shape = ReadWhole("crosshair");
        int count = ShapeCount();
        if (crosshair_int != null && (shape != shownShape || count != shownShapeCount))
        {
            shownShape = shape;
            shownShapeCount = count;
            crosshair_int!.Text = ShapeText(shape, count);
        }
    }

    private static string OffText() => Localizer.instance == null ? "Off" : Localizer.Localize("$$off");

    private void OnLanguageChanged()
    {
        for (int i = 0; i < readouts.Count; i++)
        {
            readouts[i].shown = float.NaN;
        }
    }

    private static int ReadWhole(string key) => SettingsButtonValues.ReadWhole(key);

    private static void Store(string key, float value) => SettingsButtonValues.Store(key, value);
}
