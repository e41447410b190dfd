using Sorvik.Core;

namespace Sorvik.App;

/// <summary>Reads and stores the whole-number settings behind the game page's cycling buttons.</summary>
internal static class SettingsButtonValues
{
    /// <summary>The whole number of a setting; 0 when the store is not ready or the key is not registered.</summary>
    public static int ReadWhole(string key) =>
        GameSettings.IsInitialized && GameSettings.TryGetValue(key, out float value) && float.IsFinite(value) ? (int)value : 0;

    /// <summary>Stores a setting when the store is ready and the key is registered; nothing otherwise.</summary>
    public static void Store(string key, float value)
    {
        if (GameSettings.IsInitialized && GameSettings.TryGetValue(key, out _))
        {
            GameSettings.SetValue(key, value);
        }
    }
}
