using Sorvik.App;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;

namespace Sorvik.Bench;

/// <summary>One run of the whole game headless in a temporary data folder, quietly, with the benchmark's frame hooks.</summary>
internal static class HeadlessGameRun
{
    /// <summary>
    /// Makes a temporary folder, lets <paramref name="arguments"/> build the command line in it (it may write
    /// files there), runs the game with <paramref name="install"/> called after boot, then resets the runtime and
    /// removes the folder.
    /// </summary>
    public static void Run(string prefix, Func<string, string[]> arguments, Action install)
    {
        var folder = Directory.CreateTempSubdirectory(prefix);
        try
        {
            var host = new HeadlessHost(GameCommandLine.Parse(arguments(folder.FullName)));
            host.Run(() =>
            {
                Engine.Diagnostics.Log.ConsoleEnabled = false;
                SorvikGame.Boot();
                install();
            });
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
