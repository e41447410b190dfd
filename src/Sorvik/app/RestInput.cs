using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>The controls page's reset button: every key binding back to its default.</summary>
public sealed class RestInput : Component
{
    /// <summary>
    /// Sets every binding of every device to its default key code, then closes and reopens the settings menu,
    /// which rebuilds the binding list.
    /// </summary>
    public void ClickReset()
    {
        GameSettings.BeginPlayerPrefsBatch();
        try
        {
            foreach (string device in KeybindDefaults.input_names)
            {
                for (int i = 0; i < KeybindDefaults.input_ez_bind.Count; i++)
                {
                    GameSettings.SetValue(device + "_" + KeybindDefaults.input_ez_bind[i], KeybindDefaults.keycode_order[i]);
                }
            }
        }
        finally
        {
            GameSettings.EndPlayerPrefsBatch();
        }
        SettingsSetup.StaticClose();
        SettingsSetup.StaticOpen();
    }
}
