using System.Globalization;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.Graphics.Quality;

// The graphics page: its rows, the resolution fields, the render-scale slider and the handlers bound to them.
public sealed partial class GraphicsSettings
{
    /// <summary>The option rows, in order; the first one (the quality level) stays usable at every quality.</summary>
    public GraphicsSettingsOptions[] gso = Array.Empty<GraphicsSettingsOptions>();

    /// <summary>Text fields of the base resolution.</summary>
    public InputField? resx, resy;

    /// <summary>The render-scale slider (value 0..1) and its "0.79x" label.</summary>
    public Scrollbar? scaleSlider;

    /// <summary>Label of the render multiplier.</summary>
    public Label? scaleValueText;

    private bool scalePointerActive;
    private bool hasPendingScale;
    private bool scaleCommitRequested;
    private float pendingScale;
    private float scaleCommitAt;
    private int scaleChangedFrame = -1;

    /// <summary>True while a render-scale change waits to be applied.</summary>
    public bool HasPendingScale => hasPendingScale;

    protected override void Awake()
    {
        CheckEffectRow(SurfaceDefinitionSettingName);
        CheckEffectRow(LightAtmosphereSettingName);
    }

    protected override void Start()
    {
        if (instance != null && !instance!.IsDestroyed && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        Initialize(true);
        UpdateText();
        UpdateResText();
    }

    protected override void OnEnable()
    {
        Application.FocusChanged += OnFocusChanged;
        Application.PauseChanged += OnPauseChanged;
        RefreshScaleControl();
    }

    protected override void OnDisable()
    {
        Application.FocusChanged -= OnFocusChanged;
        Application.PauseChanged -= OnPauseChanged;
        CommitNow();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Update() => StepSafetyCountdown();

    protected override void LateUpdate()
    {
        if (hasPendingScale && !scalePointerActive && scaleChangedFrame < Time.FrameCount && Time.UnscaledTime >= scaleCommitAt)
        {
            CommitScale();
        }
    }

    // --- Quality handlers -------------------------------------------------------------------------------------

    /// <summary>Next quality level; past 6 wraps to 0.</summary>
    public void CycleQuality() => StoreAndApply("quality", Wrap(GameSettings.GetValue("quality") + 1f, 6f));

    /// <summary>One quality level up (at most 6); arms the five-frame safety flag.</summary>
    public void QualityUP()
    {
        GameSettings.SetValue("quality", MathF.Min(GameSettings.GetValue("quality") + 1f, CustomQuality));
        ArmSafety();
        UpdateQuality(true);
    }

    /// <summary>One quality level down (at least 0).</summary>
    public void QualityDOWN() => StoreAndApply("quality", MathF.Max(GameSettings.GetValue("quality") - 1f, 0f));

    public void CyclePixelLightCount() => StoreAndApply("customPLC", Wrap(GameSettings.GetValue("customPLC") + 1f, 4f));

    public void CycleTextureQuality() => StoreAndApply("customTQ", Wrap(GameSettings.GetValue("customTQ") + 1f, 3f));

    public void CycleAT() => StoreAndApply("customAT", Wrap(GameSettings.GetValue("customAT") + 1f, 2f));

    /// <summary>Anti-aliasing 0 → 2 → 4 → 8 → 0; any other value gives 0.</summary>
    public void CycleAA() => StoreAndApply("customAA", GameSettings.GetValue("customAA") switch
    {
        0f => 2f,
        2f => 4f,
        4f => 8f,
        _ => 0f,
    });

    public void CycleRRP() => StoreAndApply("customRRP", GameSettings.GetValue("customRRP") == 0f ? 1f : 0f);

    public void CycleSHDW() => StoreAndApply("customSHDW", Wrap(GameSettings.GetValue("customSHDW") + 1f, 2f));

    public void CycleSR() => StoreAndApply("customSR", Wrap(GameSettings.GetValue("customSR") + 1f, 3f));

    /// <summary>Shadow distance 5 further, at most 300.</summary>
    public void SD_INC() => StoreAndApply("customSD", MathF.Min(GameSettings.GetValue("customSD") + 5f, 300f));

    /// <summary>Shadow distance 5 nearer, at least 0.</summary>
    public void SD_DEC() => StoreAndApply("customSD", MathF.Max(GameSettings.GetValue("customSD") - 5f, 0f));

    /// <summary>Cascades 0 → 2 → 4 → 0; any other value gives 0.</summary>
    public void CycleSC() => StoreAndApply("customSC", GameSettings.GetValue("customSC") switch
    {
        0f => 2f,
        2f => 4f,
        _ => 0f,
    });

    /// <summary>Skin weights 1 → 2 → 4 → 255 (unlimited) → 1; any other value gives 1.</summary>
    public void CycleSW() => StoreAndApply("customSW", GameSettings.GetValue("customSW") switch
    {
        1f => 2f,
        2f => 4f,
        4f => 255f,
        _ => 1f,
    });

    public void CycleVS() => StoreAndApply("customVS", Wrap(GameSettings.GetValue("customVS") + 1f, 2f));

    /// <summary>Next surface definition level of the custom quality: the stored level rounded and clamped, 4 wraps to 0.</summary>
    public void CycleSurfaceDefinition() => StoreAndApply(SurfaceDefinitionSettingName, NextEffectLevel(GameSettings.GetValue(SurfaceDefinitionSettingName)));

    /// <summary>Next light atmosphere level of the custom quality, as <see cref="CycleSurfaceDefinition"/>.</summary>
    public void CycleLightAtmosphere() => StoreAndApply(LightAtmosphereSettingName, NextEffectLevel(GameSettings.GetValue(LightAtmosphereSettingName)));

    /// <summary>
    /// Next full-screen mode (0 exclusive, 1 full-screen window, 2 maximised, 3 windowed). Exclusive full screen takes
    /// the display's native size as the stored resolution and applies it at once; the others only switch the mode.
    /// </summary>
    public void CycleFS()
    {
        int mode = ((int)GameSettings.GetValue("fullscreen") + 1) % 4;
        if (mode < 0)
        {
            mode += 4;
        }
        GameSettings.SetValue("fullscreen", mode);
        if (mode != 0)
        {
            Screen.FullScreenMode = GameSettings.IntToScreenMode(mode);
        }
        else
        {
            SaveExclusiveResolution();
            SetResForScene(SceneManager.ActiveScene, true);
            UpdateResText();
        }
        UpdateText();
    }

    /// <summary>
    /// The resolution fields' apply button: each field that parses as a whole number replaces the stored side (one
    /// that does not keeps it); below 320 × 240 both become 320 × 240. Stores, applies a pending scale, applies.
    /// </summary>
    public void UpdateRes()
    {
        int width = (int)GameSettings.GetValue("resolution_x");
        int height = (int)GameSettings.GetValue("resolution_y");
        if (resx != null && resy != null)
        {
            if (int.TryParse(resx!.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int x))
            {
                width = x;
            }
            if (int.TryParse(resy!.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int y))
            {
                height = y;
            }
            if (width < MinResolutionWidth || height < MinResolutionHeight)
            {
                width = MinResolutionWidth;
                height = MinResolutionHeight;
            }
        }
        GameSettings.SetValue("resolution_x", width);
        GameSettings.SetValue("resolution_y", height);
        CommitScale();
        SetRes();
        UpdateResText();
    }

    // --- Render scale -----------------------------------------------------------------------------------------

    /// <summary>The slider moved: the value waits 0.5 s (or to the next frame once the pointer let go) before it is applied.</summary>
    public void UpdateScale(float value)
    {
        pendingScale = value;
        hasPendingScale = true;
        float now = Time.UnscaledTime;
        scaleCommitAt = scaleCommitRequested ? now : now + ScaleCommitDelay;
        scaleChangedFrame = Time.FrameCount;
        RefreshScaleLabel(value);
    }

    /// <summary>The pointer pressed on the slider: nothing is applied while it drags.</summary>
    public void BeginScaleAdjustment()
    {
        scalePointerActive = true;
        scaleCommitRequested = false;
    }

    /// <summary>The pointer let go of the slider: a pending value is applied in a later frame.</summary>
    public void EndScaleAdjustment()
    {
        scalePointerActive = false;
        scaleCommitRequested = hasPendingScale;
        scaleCommitAt = Time.UnscaledTime;
        scaleChangedFrame = Time.FrameCount;
    }

    /// <summary>The label of a slider position: the render multiplier with two decimals and "x" (0.79x).</summary>
    public static string ScaleLabel(float sliderValue) =>
        GetResolutionMultiplier(sliderValue).ToString("0.00", CultureInfo.InvariantCulture) + "x";

    private void CommitNow()
    {
        scalePointerActive = false;
        CommitScale();
    }

    private void CommitScale()
    {
        if (!hasPendingScale || !GameSettings.TryGetValue("resolution_scale", out float stored))
        {
            return;
        }
        hasPendingScale = false;
        scaleCommitRequested = false;
        if (!ApproximatelyEqual(pendingScale, stored))
        {
            GameSettings.SetValue("resolution_scale", pendingScale);
            SetRes();
        }
        RefreshScaleControl();
    }

    private void RefreshScaleControl()
    {
        if (scaleSlider == null)
        {
            return;
        }
        float value = hasPendingScale
            ? pendingScale
            : GameSettings.TryGetValue("resolution_scale", out float stored) ? stored : 1f;
        scaleSlider!.SetValueWithoutNotify(value);
        scaleSlider.Interactable = true;
        RefreshScaleLabel(value);
    }

    private void RefreshScaleLabel(float value)
    {
        if (scaleValueText != null)
        {
            scaleValueText!.Text = ScaleLabel(value);
        }
    }

    private static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    private void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            CommitNow();
        }
    }

    private void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            CommitNow();
        }
    }

    // --- Rows -------------------------------------------------------------------------------------------------

    internal void UpdateTextInstance()
    {
        float storedQuality = GameSettings.TryGetValue("quality", out float q) ? q : 0f;
        bool custom = storedQuality == CustomQuality;
        bool atmosphereAvailable = QualitySettings.Shadows != ShadowQuality.Disable && RuntimePerformanceProfile.AllowFastLights;
        for (int i = 0; i < gso.Length; i++)
        {
            var row = gso[i];
            if (row is null)
            {
                continue;
            }
            bool interactable = row.optionName == "fullscreen"
                || ((i == 0 || custom) && !(row.optionName == LightAtmosphereSettingName && !atmosphereAvailable));
            for (int b = 0; b < row.buttons.Length; b++)
            {
                if (row.buttons[b] != null)
                {
                    row.buttons[b].Interactable = interactable;
                }
            }
            bool effectRow = row.optionName is SurfaceDefinitionSettingName or LightAtmosphereSettingName;
            float value = custom && !effectRow && GameSettings.TryGetValue(row.optionName, out float stored)
                ? stored
                : LiveValue(row.optionName);
            if (row.display != null)
            {
                row.display!.Text = row.prefix + ": " + row.GetValue(value);
            }
        }
    }

    internal void UpdateResTextInstance()
    {
        if (resx != null && resy != null)
        {
            resx!.SetTextWithoutNotify("");
            resy!.SetTextWithoutNotify("");
            SetPlaceholder(resx, ((int)GameSettings.GetValue("resolution_x")).ToString(CultureInfo.InvariantCulture));
            SetPlaceholder(resy, ((int)GameSettings.GetValue("resolution_y")).ToString(CultureInfo.InvariantCulture));
        }
        RefreshScaleControl();
    }

    /// <summary>The value a row shows when its stored setting is not in force: what the engine runs now.</summary>
    private static float LiveValue(string key) => key switch
    {
        "quality" => QualitySettings.CurrentLevel,
        "fullscreen" => GameSettings.TryGetValue("fullscreen", out float fs) ? fs : 1f,
        "customPLC" => QualitySettings.PixelLightCount,
        "customTQ" => QualitySettings.GlobalTextureMipmapLimit,
        "customAT" => (int)QualitySettings.AnisotropicFiltering,
        "customAA" => QualitySettings.AntiAliasing,
        "customRRP" => QualitySettings.RealtimeReflectionProbes ? 1f : 0f,
        "customSHDW" => (int)QualitySettings.Shadows,
        "customSR" => (int)QualitySettings.ShadowResolutionLevel,
        "customSD" => QualitySettings.ShadowDistance,
        "customSC" => QualitySettings.ShadowCascades,
        "customSW" => (int)QualitySettings.SkinWeights,
        "customVS" => QualitySettings.VSyncCount,
        SurfaceDefinitionSettingName => GetSurfaceDefinitionLevel(),
        LightAtmosphereSettingName => GetLightAtmosphereLevel(),
        _ => -1f,
    };

    private static void SetPlaceholder(InputField field, string text)
    {
        if (field.Placeholder is Label label)
        {
            label.Text = text;
        }
    }

    private void CheckEffectRow(string key)
    {
        for (int i = 0; i < gso.Length; i++)
        {
            var row = gso[i];
            if (row is not null && row.optionName == key && row.buttons.Length > 0 && row.buttons[0] != null && row.display != null)
            {
                return;
            }
        }
        Log.Error($"GraphicsSettings on '{SceneObject.Name}': the \"{key}\" row (with a first button and a label) is missing.", false);
    }

    private static void StoreAndApply(string key, float value)
    {
        GameSettings.SetValue(key, value);
        UpdateQuality(true);
    }

    // value past max wraps to 0 (values are whole numbers of a small list).
    private static float Wrap(float value, float max) => value > max ? 0f : value;

    internal static float NextEffectLevel(float stored)
    {
        int level = RoundLevel(stored, 0, 4);
        return level >= 4 ? 0f : level + 1;
    }
}

/// <summary>Tells the graphics page when the pointer presses on and lets go of the render-scale slider.</summary>
public sealed class GraphicsScaleSliderPointer : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The page that owns the slider.</summary>
    public GraphicsSettings? page;

    public void OnPointerDown(PointerEventData data) => page?.BeginScaleAdjustment();

    public void OnPointerUp(PointerEventData data) => page?.EndScaleAdjustment();
}
