using System.Reflection;
using System.Text.Json;
using Sorvik.App;
using Sorvik.Content;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Navigation;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Tests.Saves;

/// <summary>The rifle battle run headless as the smoke run and the benchmark run it, compared by its state hash.</summary>
public sealed class BattleDeterminismTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-determinism-");
    private readonly int physicsThreads = Physics.WorkerThreads;
    private readonly int navWorkers = WorkerPool.MachineWorkers;
    private readonly int readAheadMinimum = SorvikAnimatorBatchScheduler.ReadAheadMinimum;

    public void Dispose()
    {
        Physics.WorkerThreads = physicsThreads;
        WorkerPool.MachineWorkers = navWorkers;
        Sorvik.Ai.AI.PreparePosesAhead = true;
        Sorvik.Ai.AI.PosesAheadMinimum = Sorvik.Ai.AI.DefaultPosesAheadMinimum;
        SorvikAnimatorBatchScheduler.ReadAheadMinimum = readAheadMinimum;
        folder.Dispose();
    }

    private static string SmokeBattle(string file) => Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, "tests/smoke", file);

    private static string RifleBattle => SmokeBattle("battle-rifles.txt");

    // Five battles in one process, as the benchmark plays them: each starts from the reset process state, so the
    // second replays the first (the determinism smoke runs of test.sh compare separate processes).
    [Fact]
    public void OneSeedGivesOneStateHashWithAnyWorkerCountAndAnotherSeedAnother()
    {
        // Every due pose of this small battle is blended ahead, so each run below but one goes through that pass.
        Sorvik.Ai.AI.PosesAheadMinimum = 1;
        var first = Run(14);
        Assert.True(Physics.Deterministic); // a seeded run solves physics in the deterministic mode
        var again = Run(14);
        Physics.WorkerThreads = 1;
        WorkerPool.MachineWorkers = 1;
        var single = Run(14);
        Physics.WorkerThreads = physicsThreads;
        WorkerPool.MachineWorkers = navWorkers;
        var other = Run(15);
        // The units' poses blended ahead of their step only save time.
        Sorvik.Ai.AI.PreparePosesAhead = false;
        var unprepared = Run(14);
        Sorvik.Ai.AI.PreparePosesAhead = true;

        Assert.Equal(0, first.GetProperty("errorsLogged").GetInt32());
        // The lines fought within the run: riflemen fell and their corpses are part of the hash.
        Assert.True(first.GetProperty("deaths").GetInt32() > 0);
        string hash = first.GetProperty("stateHash").GetString()!;
        Assert.Matches("^[0-9a-f]{16}$", hash);
        Assert.Equal(hash, again.GetProperty("stateHash").GetString());
        Assert.Equal(hash, single.GetProperty("stateHash").GetString());
        Assert.Equal(hash, unprepared.GetProperty("stateHash").GetString());
        Assert.NotEqual(hash, other.GetProperty("stateHash").GetString());
    }

    // The end phase's read pass over the queued units runs for every battle here (its threshold is one unit) on the
    // pool with one, four and sixteen workers, and not at all in the last run: the battle is the same in all four.
    [Theory]
    [InlineData("battle-rifles.txt")]
    [InlineData("battle-mixed.txt")]
    [InlineData("2x50")]
    public void TheEndPhasesReadPassChangesNoBattleOnAnyNumberOfWorkers(string battle)
    {
        // Fifty riflemen a side, 30 m apart: they fight within the run.
        string file = battle == "2x50"
            ? WriteBattle(Sorvik.Saves.BattleFormation.Write("field", Sorvik.Saves.BattleFormation.Rifles, 50, gap: 30f, centreX: 0f, centreZ: -20f))
            : SmokeBattle(battle);
        SorvikAnimatorBatchScheduler.ReadAheadMinimum = 1;
        var hashes = new List<string>();
        foreach (int workers in new[] { 1, 4, WorkerPool.MostSetWorkers })
        {
            Physics.WorkerThreads = Math.Min(workers, Environment.ProcessorCount);
            WorkerPool.MachineWorkers = workers;
            var report = Run(14, battle: file);
            Assert.Equal(0, report.GetProperty("errorsLogged").GetInt32());
            hashes.Add(report.GetProperty("stateHash").GetString()!);
        }
        Physics.WorkerThreads = physicsThreads;
        WorkerPool.MachineWorkers = navWorkers;
        SorvikAnimatorBatchScheduler.ReadAheadMinimum = int.MaxValue;
        var serial = Run(14, battle: file);

        Assert.True(serial.GetProperty("deaths").GetInt32() > 0, "nobody fell: the battle proves little");
        Assert.All(hashes, h => Assert.Equal(serial.GetProperty("stateHash").GetString(), h));
    }

    [Fact]
    public void AFailedNavigationJobEndsTheBattleWithAnErrorNamingTheJobAndTheUnit()
    {
        int battleFrames = 0;
        var report = Run(14, () => FrameLoop.InsertBefore(FrameSteps.Update, "Test.BreakAgents", () =>
        {
            if (Sorvik.Core.GameState.isEditing || PathAgentBase.World is not { } world || ++battleFrames != 30)
            {
                return;
            }
            // Shrink the integration's output buffer: the next step's integration job fails at slot 3.
            typeof(AgentWorld).GetField("newPosition", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(world, new System.Numerics.Vector3[3]);
        }));

        Assert.Equal(30, battleFrames);
        string error = report.GetProperty("battleError").GetString()!;
        Assert.Contains("navigation job 'agent integration' failed for unit '", error);
        Assert.Contains("agent slot 3", error);
        Assert.True(report.GetProperty("errorsLogged").GetInt32() >= 1);
        Assert.False(report.GetProperty("battle").GetBoolean());
        Assert.Contains("The battle is stopped.", folder.ReadShared("sorvik.log"));
    }

    private string WriteBattle(string text)
    {
        string file = folder.File("battle.txt");
        File.WriteAllText(file, text);
        return file;
    }

    private JsonElement Run(int seed, Action? install = null, string? battle = null)
    {
        string report = folder.File("report.json");
        var host = new HeadlessHost(GameCommandLine.Parse([
            "--headless", "--map", "field", "--battle", battle ?? RifleBattle, "--play", "--seed", seed.ToString(), "--until-scene", "5",
            "--frames-after-scene", "600", "--frames", "6000", "--report", report, "--data-dir", folder.Path,
        ]));
        Assert.Equal(0, host.Run(() =>
        {
            SorvikGame.Boot();
            install?.Invoke();
        }));
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }
}
