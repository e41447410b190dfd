using System.Globalization;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Saves;

namespace Sorvik.Bench;

/// <summary>
/// What the battle benchmarks share: a headless run of one written battle on the field map, the frames from the
/// map's load to Play, the first error the game logs, undying units and the take-over of a front-rank rifleman.
/// </summary>
internal static class BattleBenchRunner
{
    /// <summary>
    /// Runs the game headless on the field map with the battle <paramref name="battle"/> writes and seed
    /// <paramref name="seed"/> until it quits. The game's log lines stay off standard output, which carries only the
    /// figures. <paramref name="extraArguments"/> follow the data folder on the command line;
    /// <paramref name="prepareFolder"/> may write more files into the data folder after the battle.
    /// </summary>
    public static void RunField(string folderPrefix, Func<string> battle, int seed, Action install,
        string[]? extraArguments = null, Action<string>? prepareFolder = null)
    {
        var output = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            HeadlessGameRun.Run(folderPrefix, folder =>
            {
                string file = Path.Combine(folder, "battle.txt");
                File.WriteAllText(file, battle());
                prepareFolder?.Invoke(folder);
                string[] arguments = ["--headless", "--map", "field", "--battle", file, "--seed", seed.ToString(CultureInfo.InvariantCulture),
                    "--frames", "200000", "--data-dir", folder];
                return extraArguments is null ? arguments : [.. arguments, .. extraArguments];
            }, install);
        }
        finally
        {
            Console.SetOut(output);
        }
    }

    /// <summary>Calls <paramref name="onError"/> with the text of every error the game logs from now on.</summary>
    public static void CatchErrors(Action<string> onError)
    {
        Log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                onError(text);
            }
        };
    }

    /// <summary>Whether the battle map is up, <paramref name="framesSinceStart"/> frames after the run began (more than 5).</summary>
    public static bool MapLoaded(int framesSinceStart) => SceneManager.ActiveScene.BuildIndex == 5 && framesSinceStart > 5;

    /// <summary>Whether the battle is restored and Play may be pressed, <paramref name="framesSinceLoad"/> frames after the map loaded (more than 10).</summary>
    public static bool ReadyToPlay(int framesSinceLoad) => SaveState.CanStartBattle && !SaveState.IsPopulatingScene && framesSinceLoad > 10;

    /// <summary>Presses the editor's Play button.</summary>
    public static void PressPlay() => LoadedScenes.FindComponent<PlayButton>(includeInactive: true)?.TogglePlay();

    /// <summary>
    /// The start of a field bench battle, counted a frame at a time: waits for the field map, then until a battle
    /// can start, then presses Play. <see cref="Started"/> answers true on the frame Play was pressed.
    /// </summary>
    public sealed class StartGate
    {
        private int frames;
        private bool mapLoaded;

        /// <summary>Counts this frame; true once Play has been pressed (call it until then).</summary>
        public bool Started()
        {
            frames++;
            if (!mapLoaded)
            {
                if (MapLoaded(frames))
                {
                    mapLoaded = true;
                    frames = 0;
                }
                return false;
            }
            if (!ReadyToPlay(frames))
            {
                return false;
            }
            PressPlay();
            return true;
        }
    }

    /// <summary>
    /// Every living unit, collected into <paramref name="units"/>, gets health that does not run out; its starting
    /// health is fixed first at its own, where the first hit has not set it yet.
    /// </summary>
    public static void HoldUnits(List<AI> units)
    {
        LoadedScenes.CollectComponents(units, includeInactive: false);
        foreach (var unit in units)
        {
            if (unit.health is { } health)
            {
                if (health.startingHealth <= 0f)
                {
                    health.startingHealth = health.health;
                }
                health.health = 1e9f;
            }
        }
    }

    /// <summary>
    /// Takes control of the front rank's middle unit of team 1 among <paramref name="units"/> (the one nearest the
    /// enemy and the centre line); false when there is none or the take-over fails.
    /// </summary>
    public static bool TakeControlOfFrontMiddle(List<AI> units)
    {
        AI? chosen = null;
        float best = float.NegativeInfinity;
        foreach (var unit in units)
        {
            if (!unit || unit.selfTarget is not { } tp || tp.team != AiEnums.Team.Team1)
            {
                continue;
            }
            var p = unit.Transform.Position;
            float score = p.Z - MathF.Abs(p.X) * 0.01f;
            if (score > best)
            {
                best = score;
                chosen = unit;
            }
        }
        var handle = chosen != null ? chosen!.SceneObject.GetComponent<GrabAI>() : null;
        return handle is not null && PlayerPawnSpawner.TryTakeControl(handle);
    }
}
