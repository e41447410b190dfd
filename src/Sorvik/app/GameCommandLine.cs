using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Saves;

namespace Sorvik.App;

/// <summary>
/// The game's command-line options, handed to the host with its own: the host checks their values and lists them
/// in the help, and each owner reads its own from <see cref="Application.CommandLineArgs"/> (the map switches,
/// the gait preview, and the seed here).
/// </summary>
public static class GameCommandLine
{
    /// <summary>"--seed N".</summary>
    public static readonly HostOption SeedOption = HostOption.Whole("--seed", "N",
        "seed the gameplay random stream (one battle file and one seed play the same)", min: int.MinValue);

    /// <summary>The game's options, in the order the help lists them.</summary>
    public static IReadOnlyList<HostOption> Options { get; } = Declare(mapNames: null);

    private static HostOption[] Declare(string? mapNames) =>
    [
        MapLaunch.MapOption(mapNames), MapLaunch.ModOption, MapLaunch.ShowcaseOption, MapLaunch.BattleOption, MapLaunch.PlayOption, MapLaunch.DirectorOption, SeedOption,
        MapLaunch.CameraOption, GaitPreview.Option, CrowdPoseCheck.Option, CloudScript.Option, Sorvik.Cloud.CloudSettings.ConfigOption,
    ];

    /// <summary>Parses a command line of the host's options and the game's.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args) => HostOptions.Parse(args, Options);

    /// <summary>The help text: every option of the host and the game, with the built-in maps' names.</summary>
    public static string Usage() => HostOptions.Usage(Declare(BuiltInMaps.NamesInContent()));

    /// <summary>The seed of the last "--seed N" in <paramref name="args"/> that reads, or none.</summary>
    public static int? ReadSeed(IReadOnlyList<string> args)
    {
        int? seed = null;
        for (int i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == SeedOption.Name && HostOption.TryWhole(args[i + 1], int.MinValue, out int n))
            {
                seed = n;
            }
        }
        return seed;
    }

    /// <summary>
    /// Seeds the gameplay random stream from the command line, when it names a seed: a seeded run is a replay, so
    /// physics then solves in the mode that is bit-identical across runs. Called at boot, before anything draws.
    /// </summary>
    internal static void ApplySeed()
    {
        if (ReadSeed(Application.CommandLineArgs) is int seed)
        {
            GameRandom.InitState(seed);
            SceneryRandom.InitState(seed);
            Engine.Physics.Physics.Deterministic = true;
        }
    }
}
