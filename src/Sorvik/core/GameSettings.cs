using Sorvik.Engine.Core;
using Sorvik.Engine.Storage;

namespace Sorvik.Core;

/// <summary>
/// The process-wide settings store: named 32-bit float values, each registered with a default and a flag that
/// says whether it is persisted in the preference store. Booleans are 0 and 1 and read as true above 0.1;
/// integer settings are the truncated whole number unless stated otherwise. Also holds the platform flags,
/// the launch-argument test, the pointer-over-interface tests and two clock helpers.
/// <see cref="Initialize"/> (re)builds the store; it runs at start-up and again before the main menu loads.
/// Main thread only.
/// </summary>
public static partial class GameSettings
{
    // A boolean setting is on above this value.
    private const float boolThreshold = 0.1f;

    private static Dictionary<string, SettingsDefault> settings = new(StringComparer.Ordinal);
    private static bool batchingPlayerPrefs;
    private static bool playerPrefsDirty;
    private static Func<DateTimeOffset> utcClock = SystemClock;

    /// <summary>Running on a handheld PC with its controller layout. Set and cleared only by <see cref="SteamDeckInputMode"/>.</summary>
    public static bool isSteamDeck;

    /// <summary>Running on a phone or tablet ("mobile" above 0.1). False until <see cref="Initialize"/>.</summary>
    public static bool isMobile;

    /// <summary>Running on a desktop computer ("desktop" above 0.1). False until <see cref="Initialize"/>.</summary>
    public static bool isDesktop;

    /// <summary>
    /// The subsystems the store tells about setting changes and asks for device state. Connected once when the
    /// game assembly loads, before any setting is read.
    /// </summary>
    public static IGameSettingsSubsystems Subsystems { get; set; } = null!;

    /// <summary>The settings page, which input handling asks whether it is open. Connected when the game assembly loads.</summary>
    public static ISettingsPage Page { get; set; } = null!;

    static GameSettings()
    {
        SceneManager.RegisterUnloadCleanup(ForgetUnloadedPointerTargets);
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>False before and while <see cref="Initialize"/> runs, true once it completed.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Touch controls are used: a mobile device that is neither flagged nor detected as a handheld PC.</summary>
    public static bool UsesTouchControls => isMobile && !isSteamDeck && !SteamDeckInputMode.HardwareDetected;

    /// <summary>Whether this is the desktop-store distribution. Always false in this build.</summary>
    public static bool IsSteamDistribution => false;

    /// <summary>Whether this is the regional desktop distribution with its own exit behaviour. Always false in this build.</summary>
    public static bool IsStoveDistribution => false;

    /// <summary>The current value of a registered setting; <see cref="KeyNotFoundException"/> for any other name.</summary>
    public static float GetValue(string name) => Find(name).value;

    /// <summary>True and the current value for a registered setting; false and 0 otherwise. Never throws.</summary>
    public static bool TryGetValue(string name, out float value)
    {
        if (name is not null && settings.TryGetValue(name, out var setting))
        {
            value = setting.value;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>True and the registered default for a registered setting; false and 0 otherwise. Never throws.</summary>
    public static bool TryGetDefaultValue(string name, out float value)
    {
        if (name is not null && settings.TryGetValue(name, out var setting))
        {
            value = setting.defaultValue;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>
    /// Sets a registered setting (<see cref="KeyNotFoundException"/> for any other name) and persists it when it is
    /// saved. A cheat key applies the cheat; "fpsLimit" sets the target frame rate to the value rounded (halves
    /// to even); a volume key asks the audio controller to re-read the mixer volumes.
    /// </summary>
    public static void SetValue(string name, float value)
    {
        var setting = Find(name);
        setting.value = value;
        if (setting.saved)
        {
            PersistFloat(name, value);
        }
        if (Subsystems.IsCheatKey(name))
        {
            Subsystems.CheatSettingChanged(name);
        }
        else if (name == "fpsLimit")
        {
            Application.TargetFrameRate = (int)MathF.Round(value, MidpointRounding.ToEven);
        }
        else if (name is "sfx" or "sfx_sfx" or "sfx_gun" or "sfx_weather" or "sfx_music")
        {
            Subsystems.MixerVolumesChanged();
        }
    }

    /// <summary>Writes a float to the preference store and saves it at once, or at the end of an open batch.</summary>
    public static void PersistFloat(string name, float value)
    {
        Preferences.SetFloat(name, value);
        if (batchingPlayerPrefs)
        {
            playerPrefsDirty = true;
        }
        else
        {
            Preferences.Save();
        }
    }

    /// <summary>Opens a batch of preference writes: they are saved once, by <see cref="EndPlayerPrefsBatch"/>.</summary>
    public static void BeginPlayerPrefsBatch()
    {
        batchingPlayerPrefs = true;
        playerPrefsDirty = false;
    }

    /// <summary>Closes the batch and saves the preference store once if anything was written.</summary>
    public static void EndPlayerPrefsBatch()
    {
        batchingPlayerPrefs = false;
        if (playerPrefsDirty)
        {
            playerPrefsDirty = false;
            Preferences.Save();
        }
    }

    /// <summary>True when one of the process's command-line arguments equals <paramref name="name"/> exactly.</summary>
    public static bool GetArg(string name)
    {
        var args = Application.CommandLineArgs;
        for (int i = 0; i < args.Count; i++)
        {
            if (string.Equals(args[i], name, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The display mode of a stored "fullscreen" number: 0 exclusive, 1 full-screen window, 2 maximised, 3 windowed; others 1.</summary>
    public static FullScreenMode IntToScreenMode(int i) => i is >= 0 and <= 3 ? (FullScreenMode)i : FullScreenMode.FullScreenWindow;

    /// <summary>The stored "fullscreen" number of a display mode (0 to 3; an unknown mode gives 1).</summary>
    public static int ScreenModeToInt(FullScreenMode mode) => mode switch
    {
        FullScreenMode.ExclusiveFullScreen => 0,
        FullScreenMode.FullScreenWindow => 1,
        FullScreenMode.MaximizedWindow => 2,
        FullScreenMode.Windowed => 3,
        _ => 1,
    };

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC, truncated; 0 when the clock cannot be read.</summary>
    public static int TimeSinceEpoch()
    {
        try
        {
            return checked((int)utcClock().ToUnixTimeSeconds());
        }
        catch (Exception e) when (e is OverflowException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>Hours since <paramref name="epochOld"/> (seconds since the epoch, as from <see cref="TimeSinceEpoch"/>); 100 when the clock cannot be read.</summary>
    public static float HoursElapsed(int epochOld)
    {
        try
        {
            long now = utcClock().ToUnixTimeSeconds();
            return (float)((now - epochOld) / 3600.0);
        }
        catch (Exception e) when (e is OverflowException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            return 100f;
        }
    }

    private static SettingsDefault Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return settings.TryGetValue(name, out var setting)
            ? setting
            : throw new KeyNotFoundException($"Setting \"{name}\" is not registered.");
    }

    private static void ResetState()
    {
        settings = new Dictionary<string, SettingsDefault>(StringComparer.Ordinal);
        IsInitialized = false;
        batchingPlayerPrefs = false;
        playerPrefsDirty = false;
        isSteamDeck = false;
        isMobile = false;
        isDesktop = false;
        ResetPointerState();
        utcClock = SystemClock;
    }

    private static DateTimeOffset SystemClock() => DateTimeOffset.UtcNow;

    /// <summary>Replaces the clock the epoch helpers read (tests); a runtime reset restores the system clock.</summary>
    internal static void SetClockForTesting(Func<DateTimeOffset> clock) => utcClock = clock ?? throw new ArgumentNullException(nameof(clock));
}
