using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Tests.App;

/// <summary>
/// A fresh data folder and process state for settings tests. <see cref="Restart"/> simulates the next launch
/// of the game on a device: process state is reset, the data folder (and so the saved preferences) stays.
/// </summary>
public sealed class SettingsTestDevice : IDisposable
{
    public SettingsTestDevice()
    {
        Folder = Path.Combine(Path.GetTempPath(), "sorvik-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        DataFolder.Path = Folder;
        Restart();
    }

    public string Folder { get; }

    /// <summary>Resets process state and describes the device again (Application is reset with everything else).</summary>
    public void Restart(Action? describeDevice = null)
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        describeDevice?.Invoke();
    }

    public static void Desktop()
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.OperatingSystem = "Linux 6.1 Debian GNU/Linux 12";
        Application.SystemMemoryMB = 16000;
        Application.GraphicsMemoryMB = 8000;
        Application.ProcessorCount = 8;
    }

    public static void WeakDesktop()
    {
        Desktop();
        Application.SystemMemoryMB = 4000;
    }

    public static void SteamOsDesktop()
    {
        Desktop();
        Application.OperatingSystem = "Linux 6.1 SteamOS Holo";
    }

    public static void LowPhone()
    {
        Application.Platform = RuntimePlatform.Android;
        Application.OperatingSystem = "Android OS 10";
        Application.SystemMemoryMB = 3000;
        Application.GraphicsMemoryMB = 0;
        Application.ProcessorCount = 8;
    }

    public static void Phone()
    {
        LowPhone();
        Application.SystemMemoryMB = 8000;
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
