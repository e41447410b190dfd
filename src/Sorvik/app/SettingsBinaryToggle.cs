using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// An on/off settings button bound to a setting key: its label reads the localisation key, ": " and "$$on"
/// or "$$off" (on above 0.1), and <see cref="Toggle"/> flips the setting between 0 and 1. A key that is not
/// registered leaves everything unchanged and warns once.
/// </summary>
public sealed class SettingsBinaryToggle : Component
{
    private const float onThreshold = 0.1f;

    /// <summary>The label.</summary>
    public Label? settingText;

    /// <summary>The settings key it flips.</summary>
    public string settingKey = "";

    /// <summary>The label's localisation key, with or without the leading "$$".</summary>
    public string localizationKey = "";

    /// <summary>A label, a key and a localisation key are all present.</summary>
    public bool configured;

    /// <summary>The missing-setting warning was logged and not re-armed by a later successful read.</summary>
    public bool warnedAboutMissingSetting;

    /// <summary>Binds the toggle and, when usable, shows the off text, then the current state.</summary>
    public void Configure(Label? text, string? key, string? localizedLabel)
    {
        settingText = text;
        settingKey = key ?? "";
        localizationKey = localizedLabel ?? "";
        configured = ComputeConfigured();
        if (configured)
        {
            ShowState(false);
            Refresh();
        }
    }

    /// <summary>Stores 0 when the setting is on, else 1, and refreshes the label; nothing when the setting cannot be read.</summary>
    public void Toggle()
    {
        if (!TryRead(out float value))
        {
            return;
        }
        GameSettings.SetValue(settingKey, value > onThreshold ? 0f : 1f);
        Refresh();
    }

    /// <summary>The label text for a state: "$$" + key (once), ": ", then "$$on" or "$$off".</summary>
    public static string LabelText(string localizationKey, bool on)
    {
        string key = localizationKey.StartsWith(Localizer.KeyMarker, StringComparison.Ordinal) ? localizationKey : Localizer.KeyMarker + localizationKey;
        return key + ": " + (on ? "$$on" : "$$off");
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!configured)
        {
            configured = ComputeConfigured();
        }
        Refresh();
    }

    private void Refresh()
    {
        if (configured && settingText != null && TryRead(out float value))
        {
            ShowState(value > onThreshold);
        }
    }

    private void ShowState(bool on)
    {
        if (settingText != null)
        {
            settingText!.Text = LabelText(localizationKey, on);
        }
    }

    private bool TryRead(out float value)
    {
        value = 0f;
        if (!configured || !GameSettings.IsInitialized)
        {
            return false;
        }
        if (GameSettings.TryGetValue(settingKey, out value))
        {
            warnedAboutMissingSetting = false;
            return true;
        }
        if (!warnedAboutMissingSetting)
        {
            warnedAboutMissingSetting = true;
            Log.Warning("The settings UI could not find the setting '" + settingKey + "'.");
        }
        return false;
    }

    private bool ComputeConfigured() =>
        settingText != null && !string.IsNullOrWhiteSpace(settingKey) && !string.IsNullOrWhiteSpace(localizationKey);
}
