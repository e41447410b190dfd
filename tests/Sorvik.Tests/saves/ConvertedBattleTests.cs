/*
 * Boots the game headless with a battle file and drives it from a step inserted after Update,
 * which walks through three phases: press Play once the battle is restored, press it again after a
 * second of game time, and quit once the battle is restored again. Each phase adds the count of
 * converted units to a shared list, which is checked after the host returns.
 */
using Sorvik.App;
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
/// A battle file with one unit won over to the other team, restored on the field map: the unit comes back
/// converted, and again after Play (which snapshots it) and Stop (which rebuilds it from that snapshot).
/// </summary>
public sealed class ConvertedBattleTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-converted-");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheConvertedUnitKeepsItsCoalitionThroughTheRestoreAndThroughPlayAndStop()
    {
        string battle = Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, "tests/smoke/battle-converted.txt");
        var seen = new List<int>();
        int phase = 0, frames = 0;
        float playedAt = 0f;
        var host = new HeadlessHost(GameCommandLine.Parse([
            "--headless", "--map", "field", "--battle", battle, "--frames", "20000", "--data-dir", folder.Path,
        ]));

        Assert.Equal(0, host.Run(() =>
        {
            SorvikGame.Boot();
            FrameLoop.InsertAfter(FrameSteps.Update, "Test.Converted", () =>
            {
                // This limit lies below the host's 20000 frames, so a stalled run quits here with
                // fewer than three counts and fails the final comparison.
                if (++frames > 15000)
                {
                    Application.Quit();
                    return;
                }
                // The right scene being active is not enough: loading must have ended and the save
                // state must allow a battle to start.
                bool restored = SceneManager.ActiveScene.BuildIndex == 5 && !LoadLevel.loadingLevel && SaveState.CanStartBattle;
                switch (phase)
                {
                    case 0 when restored:
                        seen.Add(ZivozuConvertedActor.Present());
                        LoadedScenes.FindComponent<PlayButton>(includeInactive: true)?.TogglePlay();
                        playedAt = Time.GameTime;
                        phase = 1;
                        break;
                    // Measured in game time, so the count is taken while the battle runs.
                    case 1 when Time.GameTime - playedAt > 1f:
                        seen.Add(ZivozuConvertedActor.Present());
                        LoadedScenes.FindComponent<PlayButton>(includeInactive: true)!.TogglePlay();
                        phase = 2;
                        break;
                    case 2 when restored:
                        seen.Add(ZivozuConvertedActor.Present());
                        Application.Quit();
                        phase = 3;
                        break;
                }
            });
        }));

        // One converted unit after the restore, during Play and after Stop.
        Assert.Equal(new[] { 1, 1, 1 }, seen);
    }
}
