using System.Runtime.CompilerServices;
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
/// A whole headless run (the close rifle battle restored on the field map, Play, a few seconds of fighting, quit)
/// and then the runtime's reset, as a benchmark does between runs: nothing of the run's level may stay reachable.
/// A static holder that keeps one unit keeps its scene and the whole battle with it, and the next run in the
/// process starts with the last one's heap.
/// </summary>
public sealed class HeadlessRunResetTests : IDisposable
{
    private const float FightSeconds = 3f;

    private readonly TempDataFolder folder = new("sorvik-reset-");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AFinishedRunsLevelAndUnitsAreCollectableAfterTheRuntimeReset()
    {
        var run = RunBattle(folder.Path);

        Assert.Null(run.Failure);
        Assert.True(run.Deaths > 0, "no unit died, so the battle exercised nothing");
        var level = run.Level!;
        Assert.True(level.Count > 2, "the level's units were not found");
        EngineRuntime.Reset();
        LevelReferences.Collect();
        Assert.Equal(new bool[level.Count], level.Select(w => w.IsAlive).ToArray());
    }

    // Apart from the test, so no local of it (the host) keeps the run alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Run RunBattle(string data)
    {
        string battle = Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, "tests/smoke/battle-close.txt");
        var run = new Run();
        var host = new HeadlessHost(GameCommandLine.Parse([
            "--headless", "--map", "field", "--battle", battle, "--seed", "27", "--frames", "20000", "--data-dir", data,
        ]));
        int code = host.Run(() =>
        {
            SorvikGame.Boot();
            FrameLoop.InsertAfter(FrameSteps.Update, "Test.Run", run.Step);
        });
        Assert.Equal(0, code);
        return run;
    }

    private sealed class Run
    {
        private bool fighting;
        private float fightStart;
        private int frames;

        public int Deaths { get; private set; }

        public string? Failure { get; private set; }

        public List<WeakReference>? Level { get; private set; }

        public void Step()
        {
            if (++frames > 15000)
            {
                Fail("the run did not end in time");
                return;
            }
            if (!fighting)
            {
                if (SceneManager.ActiveScene.BuildIndex != 5 || LoadLevel.loadingLevel || !SaveState.CanStartBattle)
                {
                    return;
                }
                var play = LoadedScenes.FindComponent<PlayButton>(includeInactive: true);
                play?.TogglePlay();
                if (play is null || !play.isPlaying)
                {
                    Fail("Play did not start the battle");
                    return;
                }
                Level = LevelReferences.OfActiveLevel();
                fightStart = Time.GameTime;
                fighting = true;
                return;
            }
            if (Time.GameTime - fightStart >= FightSeconds)
            {
                Deaths = Corpses.Deaths;
                Application.Quit();
            }
        }

        private void Fail(string why)
        {
            Failure ??= why;
            Application.Quit();
        }
    }
}
