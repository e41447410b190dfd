using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// A 0 to 1 slider that edits one setting over a range: slider 0 is the range's minimum, 1 its maximum. With
/// <see cref="useAutoMinimum"/> the bottom <see cref="AutoMinimumSliderWidth"/> of the slider is a separate off
/// position that stores <see cref="autoMinimumValue"/>, and the range starts after it. Used for the crosshair
/// page and for look, aiming and camera speeds. Main thread only.
/// </summary>
public sealed class SensitivitySlider : Component
{
    /// <summary>Width of the off zone at the bottom of the slider, as a slider fraction.</summary>
    public const float AutoMinimumSliderWidth = 0.05f;

    private const float offSnap = AutoMinimumSliderWidth * 0.5f;
    private const float zeroTolerance = 1e-6f;

    /// <summary>The settings key it edits.</summary>
    public string setting = "";

    /// <summary>The slider control, 0 to 1; its changes reach <see cref="OnValueChanged"/>.</summary>
    public Slider? sliderValue;

    /// <summary>The setting's value at slider 0 (X), at slider 1 (Y), and its default (Z).</summary>
    public Vector3 minMaxDefault;

    /// <summary>True gives the slider a separate off position at its bottom.</summary>
    public bool useAutoMinimum;

    /// <summary>The setting's value in the off position. Default -1.</summary>
    public float autoMinimumValue = -1f;

    private Slider? boundSlider;

    /// <summary>The slider position that shows <paramref name="value"/>.</summary>
    public float ValueToSlider(float value)
    {
        float min = minMaxDefault.X;
        float max = minMaxDefault.Y;
        if (useAutoMinimum && value < min)
        {
            return 0f;
        }
        float t = Fraction(value, min, max);
        return useAutoMinimum ? AutoMinimumSliderWidth + (1f - AutoMinimumSliderWidth) * t : t;
    }

    /// <summary>The setting value a slider position stands for.</summary>
    public float SliderToValue(float slider)
    {
        float min = minMaxDefault.X;
        float max = minMaxDefault.Y;
        if (!useAutoMinimum)
        {
            return min + Math.Clamp(slider, 0f, 1f) * (max - min);
        }
        if (slider <= offSnap)
        {
            return autoMinimumValue;
        }
        float t = Math.Clamp((slider - AutoMinimumSliderWidth) / (1f - AutoMinimumSliderWidth), 0f, 1f);
        return min + t * (max - min);
    }

    /// <summary>(value - min) / (max - min) clamped to 0 to 1; 0 when the range is empty.</summary>
    public static float Fraction(float value, float min, float max) =>
        min == max ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);

    /// <summary>Stores the slider's position as a setting value (bound to the slider).</summary>
    public void OnValueChanged()
    {
        if (sliderValue != null)
        {
            Store(SliderToValue(sliderValue!.Value));
        }
    }

    /// <summary>Stores the default and moves the slider to it.</summary>
    public void ResetDefault()
    {
        Store(minMaxDefault.Z);
        sliderValue?.SetValueWithoutNotify(ValueToSlider(minMaxDefault.Z));
    }

    /// <summary>
    /// Switches the setting between 0 and its default: a stored 0 becomes the registered default (the slider's own
    /// when the store has none), anything else 0; the slider follows without raising its change event.
    /// </summary>
    public void ToggleMinMax()
    {
        if (!GameSettings.IsInitialized || !GameSettings.TryGetValue(setting, out float current))
        {
            return;
        }
        float next = 0f;
        if (MathF.Abs(current) <= zeroTolerance)
        {
            next = GameSettings.TryGetDefaultValue(setting, out float registered) ? registered : minMaxDefault.Z;
        }
        GameSettings.SetValue(setting, next);
        sliderValue?.SetValueWithoutNotify(ValueToSlider(next));
    }

    /// <summary>Moves the slider to the plain range fraction of the stored value without raising its change event.</summary>
    public void MoveToStoredFraction()
    {
        if (sliderValue != null && TryRead(out float value))
        {
            sliderValue!.SetValueWithoutNotify(Fraction(value, minMaxDefault.X, minMaxDefault.Y));
        }
    }

    /// <summary>The stored value; false while the store is not initialised or the key is not registered.</summary>
    public bool TryRead(out float value)
    {
        value = 0f;
        return GameSettings.IsInitialized && GameSettings.TryGetValue(setting, out value);
    }

    /// <inheritdoc />
    protected override void Awake() => Bind();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Bind();
        // The slider's change event stores the mapped value back, so a stored value inside the off zone settles.
        if (sliderValue != null && TryRead(out float value))
        {
            sliderValue!.Value = ValueToSlider(value);
        }
    }

    private void Bind()
    {
        if (sliderValue == null || ReferenceEquals(boundSlider, sliderValue))
        {
            return;
        }
        boundSlider = sliderValue;
        sliderValue!.OnValueChanged.AddListener(_ => OnValueChanged());
    }

    private void Store(float value)
    {
        if (GameSettings.IsInitialized && GameSettings.TryGetValue(setting, out _))
        {
            GameSettings.SetValue(setting, value);
        }
    }
}
