using System.Runtime.CompilerServices;
using Sorvik.Engine.Storage;

namespace Sorvik.Tests.TestSupport;

internal static class TestAssemblySetup
{
    /// <summary>
    /// Points the data folder at a fresh temp directory of this test run before any test runs, so a test that logs
    /// or saves without a folder of its own never writes into the developer's real data folder, and no test reads
    /// what an earlier run (or another run beside this one) left there: settings a test saved would otherwise
    /// change how the next run's battles play. The folder goes when the run ends.
    /// </summary>
#pragma warning disable CA2255 // A test assembly is exactly where a module initializer belongs.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseTempDataFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "sorvik-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataFolder.Path = folder;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
    }
}
