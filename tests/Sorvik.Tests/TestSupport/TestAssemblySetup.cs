using System.Runtime.CompilerServices;
using Sorvik.Engine.Storage;

namespace Sorvik.Tests.TestSupport;

internal static class TestAssemblySetup
{
    /// <summary>
    /// Points the data folder at a temp directory before any test runs, so a test that logs or saves without
    /// a folder of its own never writes into the developer's real data folder.
    /// </summary>
#pragma warning disable CA2255 // A test assembly is exactly where a module initializer belongs.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseTempDataFolder()
    {
        DataFolder.Path = Path.Combine(Path.GetTempPath(), "sorvik-game-tests");
    }
}
