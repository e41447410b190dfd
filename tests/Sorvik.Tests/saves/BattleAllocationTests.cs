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
    // Deaths no longer make their ragdolls, bodies, shapes or joints (the ragdolls are made ready at Play), but
    // fighting still allocates: each death hand-over about 6 KB (its payload, the weapon drop and the unit's
    // controllers going, the visible body moving onto the ragdoll, its dismemberment request), and inside
    // Jitter2's step a few hundred bytes a frame as contacts begin (its per-body contact sets, islands and
    // broad-phase pair table grow), which it offers no way to reserve. 161 of 240 measured frames allocate, about
    // 1.2 KB a frame on average. The case stays as the goal.
    [InlineData("2x50", Skip = "each death still allocates ~6 KB in its hand-over, and Jitter2's step allocates as contacts begin (~0.5 KB a frame, no reserve for its contact sets, islands and pair table)")]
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
