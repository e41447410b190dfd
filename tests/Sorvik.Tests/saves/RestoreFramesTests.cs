using System.Globalization;
using System.Text;
using Sorvik.App;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>What the frames of a restored battle make, from its first record to the press of Play, through "--battle".</summary>
public sealed class RestoreFramesTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-restore-frames-");

    public void Dispose() => folder.Dispose();

    private readonly record struct Frame(int Index, bool Restoring, int Ready, bool Editing);

    [Fact]
    public void ARestoredBattlesRagdollsAreMadeAlongsideItsRecordsAndWaitForPlay()
    {
        const int units = 24;
        var text = new StringBuilder();
        for (int i = 0; i < units; i++)
        {
            int team = i % 2;
            float x = (i / 2 - 6) * 1.5f;
            string rotation = team == 0 ? "0.70710677;0;0.70710677;0" : "0.70710677;0;-0.70710677;0";
            text.Append(CultureInfo.InvariantCulture, $"0;{x};-0.69;{(team == 0 ? -70f : -54f)};{rotation};{team};0;1;{team + 1};1;0;0;0|");
        }
        // Two plain objects among the units: they take no ragdoll.
        text.Append("1|2|");
        File.WriteAllText(folder.File("battle.txt"), text.ToString());
        var frames = new List<Frame>();
        var host = new HeadlessHost(GameCommandLine.Parse([
            "--headless", "--map", "field", "--battle", folder.File("battle.txt"), "--play", "--until-scene", "5",
            "--frames-after-scene", "400", "--frames", "4000", "--data-dir", folder.Path,
        ]));
        Assert.Equal(0, host.Run(() =>
        {
            SorvikGame.Boot();
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Test.RestoreFrames", () =>
            {
                if (SceneManager.ActiveScene.BuildIndex == 5)
                {
                    frames.Add(new Frame(Time.FrameCount, SaveState.IsPopulatingScene, RagdollPool.Ready, GameState.isEditing));
                }
            });
        }));

        int first = frames.FindIndex(f => f.Restoring);
        int end = frames.FindIndex(first, f => !f.Restoring);
        var restoring = frames.GetRange(first, end - first);
        Assert.True(restoring.Count >= units + 2, $"{restoring.Count} restore frames");
        // By the frame that ends the restore one ragdoll waits for each unit, made over its frames: a few a frame at
        // most, in its last half as in its first.
        Assert.Equal(units, frames[end].Ready);
        int half = restoring.Count / 2;
        Assert.InRange(restoring[half].Ready - restoring[0].Ready, units / 4, units);
        Assert.InRange(frames[end].Ready - restoring[half].Ready, units / 4, units);
        for (int i = first + 1; i <= end; i++)
        {
            Assert.InRange(frames[i].Ready - frames[i - 1].Ready, 0, RagdollPool.FillPerFrame);
        }
        // The battle starts with one waiting per unit.
        var press = frames.First(f => !f.Editing);
        Assert.Equal(units, press.Ready);
    }
}
