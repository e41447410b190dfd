using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Bench;

/// <summary>
/// Runs one benchmark from a fresh engine runtime with its own temporary data folder and the console log
/// off, and resets the runtime and deletes the folder afterwards, also when the benchmark throws.
/// </summary>
internal static class CleanState
{
    public static void Run(Action body)
    {
        var folder = Directory.CreateTempSubdirectory("sorvik-bench-");
        try
        {
            EngineRuntime.Reset();
            DataFolder.Path = folder.FullName;
            Log.ConsoleEnabled = false;
            body();
        }
        finally
        {
            EngineRuntime.Reset();
            try
            {
                folder.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
