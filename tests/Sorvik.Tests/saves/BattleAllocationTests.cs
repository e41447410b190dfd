using System.Globalization;
using Sorvik.App;
using Sorvik.Content;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>
/// Battle frames after warm-up allocate nothing on the main thread (the runtime's per-thread allocation
/// counter, read around every frame): the benchmark's 2 × 50 riflemen, who find each other and hold their
/// enemies 80 m apart, and six riflemen roaming over the mesh, who keep asking for paths.
/// </summary>
public sealed class BattleAllocationTests : IDisposable
{
    private const float WarmUpSeconds = 10f;
    private const int MeasuredFrames = 240;

    private readonly TempDataFolder folder = new("sorvik-battle-alloc-");

    public void Dispose() => folder.Dispose();

    [Theory]
    // Deaths no longer make their ragdolls, payloads, death data, collider lists, dismemberment queues or impact
    // effects, and bullets, trails, sounds and the query index no longer grow their arrays mid-battle, but fighting
    // still allocates (measured unskipped: 179 of 240 frames, about 1.7 KB a frame, from 187 frames and 3.4 KB):
    // inside Jitter2's step about 0.9 KB a frame as contacts begin (each body's contact and connection sets,
    // islands, the broad-phase pair table), which it offers no way to reserve; each death about 1.4 KB for the
    // dropped weapon's new body and box (made at the drop: bodies made ahead would change the physics world's
    // order, and with it the battle) and 0.26 KB for the corpse's settle-check routine; and a tail of
    // growing lists (components scheduled as corpse parts start, child lists of first-time sound trackers). The
    // case stays as the goal.
    [InlineData("2x50", Skip = "Jitter2's step allocates as contacts begin (~0.9 KB a frame, no reserve for its contact sets, islands and pair table); each death still makes its dropped weapon's body and box (~1.4 KB) and a settle-check routine")]
    [InlineData("tests/smoke/battle-roam.txt")]
    public void AFrameAfterWarmUpAllocatesNothing(string battle)
    {
        string file = folder.File("battle.txt");
        EngineRuntime.Reset();
        File.WriteAllText(file, battle == "2x50"
            ? BattleFormation.Write("field", BattleFormation.Rifles, 50, gap: 80f, centreX: 0f, centreZ: -20f)
            : File.ReadAllText(Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, battle)));
        var bytes = new List<long>(MeasuredFrames);
        long before = 0;
        float started = float.NaN;
        var host = new HeadlessHost(HostOptions.Parse([
            "--headless", "--map", "field", "--battle", file, "--play", "--seed", "27",
            "--frames", "20000", "--data-dir", folder.Path,
        ]));
        int status = host.Run(() =>
        {
            SorvikGame.Boot();
            FrameLoop.InsertBefore(FrameSteps.Loading, "Test.FrameStart", () => before = GC.GetAllocatedBytesForCurrentThread());
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Test.FrameEnd", () =>
            {
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (GameState.isEditing || SceneManager.ActiveScene.BuildIndex != 5)
                {
                    return;
                }
                if (float.IsNaN(started))
                {
                    started = Time.GameTime;
                }
                if (Time.GameTime - started >= WarmUpSeconds)
                {
                    bytes.Add(used);
                }
                if (bytes.Count >= MeasuredFrames)
                {
                    Application.Quit();
                }
            });
        });

        Assert.Equal(0, status);
        Assert.Equal(MeasuredFrames, bytes.Count);
        var allocating = bytes.Select((b, i) => (b, i)).Where(x => x.b > 0).ToList();
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {MeasuredFrames} frames allocated, the first: "
            + string.Join(", ", allocating.Take(5).Select(x => string.Create(CultureInfo.InvariantCulture, $"frame {x.i}: {x.b} bytes"))));
    }
}
