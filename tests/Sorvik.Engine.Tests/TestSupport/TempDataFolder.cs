using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Engine.Tests.TestSupport;

/// <summary>
/// A fresh process state and a data folder of the test's own: resets the runtime, points
/// <see cref="DataFolder.Path"/> at a new temp directory and turns console logging off. Dispose resets again
/// (closing the log file), restores the previous data folder and deletes the directory. Both test projects
/// share this file.
/// </summary>
public sealed class TempDataFolder : IDisposable
{
    private readonly string previous;

    public TempDataFolder(string prefix = "sorvik-test-")
    {
        EngineRuntime.Reset();
        previous = DataFolder.Path;
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
        DataFolder.Path = Path;
        Log.ConsoleEnabled = false;
    }

    public string Path { get; }

    /// <summary>A path inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Reads a file that the log may still hold open.</summary>
    public string ReadShared(string name)
    {
        Log.Flush();
        using var stream = new FileStream(File(name), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        DataFolder.Path = previous;
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
