using Sorvik.App;
using Sorvik.Combat.Bodies;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Saves;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Saves;

/// <summary>
/// A long session in one process, as a player has it: the close rifle battle restored on the field map, then Play,
/// a few seconds of fighting (deaths, severed limbs, bullets, sounds, corpses) and Stop, ten times over, then back
/// to the main menu. Every level a Stop or the switch unloaded must be gone after a full collection: a pool or
/// registry that keeps one of its objects keeps the whole level, and every Stop would grow the heap by a level.
/// </summary>
public sealed class PlayStopSessionTests : IDisposable
{
    private const int Cycles = 10;
    private const float FightSeconds = 4f;

    private readonly TempDataFolder folder = new("sorvik-session-");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TenPlayAndStopCyclesAndALevelSwitchLeaveNothingOfTheUnloadedLevelsReachable()
    {
        string battle = Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, "tests/smoke/battle-close.txt");
        var session = new Session();
        var host = new HeadlessHost(GameCommandLine.Parse([
            "--headless", "--map", "field", "--battle", battle, "--seed", "27", "--frames", "60000", "--data-dir", folder.Path,
        ]));

        Assert.Equal(0, host.Run(() =>
        {
            SorvikGame.Boot();
            FrameLoop.InsertAfter(FrameSteps.Update, "Test.Session", session.Step);
        }));

        Assert.Null(session.Failure);
        Assert.Equal(Cycles, session.Stops);
        Assert.True(session.Deaths > 0, "no unit died in the battles, so they exercised nothing");
        Assert.Equal(SorvikScenes.MainMenu, SceneManager.ActiveScene.BuildIndex);
        // Asked of the process as the session left it: the runtime reset a test ends with would empty every holder.
        LevelReferences.Collect();
        // The first level (its scene, its first root and its units) after ten Stops; the last one after the switch.
        Assert.Equal(new bool[session.FirstLevel!.Count], session.FirstLevel.Select(w => w.IsAlive).ToArray());
        Assert.Equal(new bool[session.LastLevel!.Count], session.LastLevel.Select(w => w.IsAlive).ToArray());
    }

    private sealed class Session
    {
        private enum Phase
        {
            Restoring,
            Fighting,
            Switching,
        }

        private Phase phase;
        private float fightStart;
        private int frames;

        public int Stops { get; private set; }

        public int Deaths { get; private set; }

        public string? Failure { get; private set; }

        public List<WeakReference>? FirstLevel { get; private set; }

        public List<WeakReference>? LastLevel { get; private set; }

        public void Step()
        {
            if (++frames > 50000)
            {
                Fail("the session did not end in time, in phase " + phase + " after " + Stops + " stops");
                return;
            }
            switch (phase)
            {
                case Phase.Restoring:
                    if (SceneManager.ActiveScene.BuildIndex != 5 || LoadLevel.loadingLevel || !SaveState.CanStartBattle)
                    {
                        return;
                    }
                    FirstLevel ??= LevelReferences.OfActiveLevel();
                    if (Stops == Cycles)
                    {
                        LastLevel = LevelReferences.OfActiveLevel();
                        phase = Phase.Switching;
                        if (!LoadLevel.SwitchLevel(SorvikScenes.MainMenu))
                        {
                            Fail("the switch to the menu did not start");
                        }
                        return;
                    }
                    var play = LoadedScenes.FindComponent<PlayButton>(includeInactive: true);
                    play?.TogglePlay();
                    if (play is null || !play.isPlaying)
                    {
                        Fail("Play did not start the battle after " + Stops + " stops");
                        return;
                    }
                    fightStart = Time.GameTime;
                    phase = Phase.Fighting;
                    return;
                case Phase.Fighting:
                    if (Time.GameTime - fightStart < FightSeconds)
                    {
                        return;
                    }
                    Deaths = Math.Max(Deaths, Corpses.Deaths);
                    Stops++;
                    LoadedScenes.FindComponent<PlayButton>(includeInactive: true)!.TogglePlay();
                    phase = Phase.Restoring;
                    return;
                default:
                    if (SceneManager.ActiveScene.BuildIndex == SorvikScenes.MainMenu && !LoadLevel.loadingLevel)
                    {
                        Application.Quit();
                    }
                    return;
            }
        }

        private void Fail(string why)
        {
            Failure ??= why;
            Application.Quit();
        }
    }
}
