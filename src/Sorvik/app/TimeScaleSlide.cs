using System.Globalization;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// The battle HUD's time-scale control: a slider whose value is the requested time scale (its range is set
/// in the scene), a text showing the scale the game stands at ("1.00x"), and a pause toggle that remembers the
/// scale to return to. A thin layer over <see cref="TimeSettings"/>.
/// </summary>
/// <remarks>The first one created is <see cref="instance"/>; a later one removes itself (the component only). Main thread only.</remarks>
public class TimeScaleSlide : Component
{
    static TimeScaleSlide()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The live control, or null.</summary>
    public static TimeScaleSlide? instance { get; private set; }

    /// <summary>The text that shows the current scale.</summary>
    public Label? scaleText;

    /// <summary>The slider whose value is the requested scale; bind its change event to <see cref="OnValueChange"/>.</summary>
    public Slider? scaleSlider;

    /// <summary>The scale a pause toggle returns to. Default 1.</summary>
    public float unpaused_time = 1f;

    // The scale the text shows, so the text is rebuilt only when it changes.
    private float shownScale = float.NaN;

    /// <summary>
    /// The text for a time scale: two decimals and "x" ("2.50x"); a scale above 0 and below 0.01 shows as
    /// 0.01, and 0 (or less) as "0.00x".
    /// </summary>
    public static string FormatScale(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0f)
        {
            scale = 0f;
        }
        else if (scale < 0.01f)
        {
            scale = 0.01f;
        }
        return scale.ToString("F2", CultureInfo.InvariantCulture) + "x";
    }

    /// <summary>Toggles pause on the live control, if any, and refreshes its text. For pause keys and buttons.</summary>
    public static void TogglePauseStatic()
    {
        var slide = instance;
        if (slide != null)
        {
            slide!.TogglePause();
            slide.RefreshText();
        }
    }

    /// <summary>Requests the slider's value as the time scale and refreshes the text (bound to the slider).</summary>
    public void OnValueChange()
    {
        if (scaleSlider != null)
        {
            TimeSettings.setTimeScale(scaleSlider!.Value);
        }
        RefreshText();
    }

    /// <summary>
    /// Paused (the controller stands at 0): moves the slider back to <see cref="unpaused_time"/>. Running:
    /// remembers the current scale in <see cref="unpaused_time"/> and moves the slider to 0. The slider's change
    /// event requests the scale; when the slider already stands there the scale is requested directly.
    /// </summary>
    public void TogglePause()
    {
        float current = TimeSettings.GetCurrentTime();
        if (current <= 0f)
        {
            MoveSlider(unpaused_time);
            return;
        }
        unpaused_time = current;
        MoveSlider(0f);
    }

    /// <summary>Shows the current scale in <see cref="scaleText"/>.</summary>
    public void RefreshText()
    {
        float scale = TimeSettings.GetCurrentTime();
        if (scale.Equals(shownScale) && scaleText != null)
        {
            return;
        }
        shownScale = scale;
        if (scaleText != null)
        {
            scaleText!.Text = FormatScale(scale);
        }
    }

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(this);
            return;
        }
        instance = this;
    }

    protected override void OnEnable()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        if (scaleSlider != null)
        {
            scaleSlider!.Value = TimeSettings.GetCurrentTime();
            if (scaleSlider.Value > 0f)
            {
                unpaused_time = scaleSlider.Value;
            }
        }
        shownScale = float.NaN;
        RefreshText();
    }

    protected override void Update() => RefreshText();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private void MoveSlider(float value)
    {
        if (scaleSlider == null)
        {
            TimeSettings.setTimeScale(value);
            RefreshText();
            return;
        }
        // A slider already at the value raises no change event, and a pause made elsewhere (a key, a cheat)
        // leaves the slider where it was: request the scale directly then, or the toggle would do nothing.
        float before = scaleSlider!.Value;
        scaleSlider.Value = value;
        if (scaleSlider.Value.Equals(before))
        {
            OnValueChange();
        }
    }

    private static void ResetState() => instance = null;
}
