using System.Globalization;

namespace Sorvik.Bench;

/// <summary>The named benchmarks, in the order "./bench.sh" runs them.</summary>
internal static class Benchmarks
{
    private static readonly (string Name, Action<Report> Run)[] all =
    [
        ("physics", PhysicsBench.Run),
        // One static trunk mesh replaced among about 5,000 static shapes, then one ray.
        ("static-index", StaticIndexBench.Run),
        ("render", RenderUnitsBench.Run),
        ("render-synthetic", RenderBench.Run),
        ("render-window", RenderBench.RunWindow),
        ("decals", DecalsBench.Run),
        ("placement", PlacementBench.Run),
        // 2,000 placed units boxed for 300 frames, then 1,000 of them carried for 300 frames.
        ("editor-select", EditorSelectBench.Run),
        ("ai-step", AiStepBench.Run),
        // The encounter-scan battle, then the deciding riflemen of 2 × 1,000 and 2 × 5,000 with omniscience on and off.
        ("perception", static r =>
        {
            PerceptionBench.Run(r);
            PerceptionDecisionBench.Run(r);
        }),
        ("nav-bake", NavBench.RunBake),
        ("nav-query", NavBench.RunQuery),
        ("nav-agents", NavAgentsBench.Run),
        ("audio", AudioBench.Run),
        ("animation", AnimationBench.Run),
        // 5,000 bare 58-bone rigs written and checked by transform jobs.
        ("transform-jobs", TransformJobsBench.Run),
        // 25,000 to 100,000 bare rigs posed in cohorts of 64 by baked poses and by retargeted muscle tables.
        ("crowd-pose", CrowdPoseBench.Run),
        // 25,000 to 100,000 admitted units of the fifteen families animated by their cohorts in the begin phase.
        ("crowd", CrowdBench.Run),
        ("units", UnitsBench.Run),
        ("ballistics", BallisticsBench.Run),
        ("effects", EffectsBench.Run),
        ("ragdolls", RagdollsBench.Run),
        ("fire", FireBench.Run),
        // 40 flamethrowers spraying into 400 swordsmen at several counts of live fire patches.
        ("flames", FlamesBench.Run),
        // 2 × 500 helmeted riflemen firing simulated bullets, with their helmets worn and stripped.
        ("helmets", HelmetsBench.Run),
        // 2 × 500 mixed units with blood, dismemberment, wound decals and active ragdolls at their most.
        ("gore", GoreBench.Run),
        ("zombies", ZombieBench.Run),
        // 2 × 500 units, 20 blasts a second among them, then 500 projectiles in flight.
        ("explosions", ExplosionsBench.Run),
        // 1,000 and 5,000 crate boards thrown at once, settling into rubble; shots, routing, bursts and cook-ahead.
        ("debris", DebrisBench.Run),
        ("debris-probe", DebrisProbe.Run),
        // The town's breakable scenery under 200 hits and 10 blasts a second, 500 sleeping doors, 2 × 500 units walking.
        ("fracture", FractureBench.Run),
        // 100 oaks, 40 fences, five columns, 20 walls and two statues under 100 hits and 5 blasts a second on the field.
        ("structural", StructuralBench.Run),
        // 200 window panes on the field struck 20 times a second, every fourth strike a blast.
        ("glass", GlassBench.Run),
        // 28 grain and 32 liquid streams, 10 draining coolers and 20 torn bags at once on the field.
        ("leaks", LeaksBench.Run),
        // 25 saloon wrecks among 2 × 200 riflemen: idle, 20 burning and 5 detonating at once, smouldering, settled.
        ("vehicles", VehiclesBench.Run),
        // 500 crates and corpses floating in four overlapping and seamed waters.
        ("buoyancy", BuoyancyBench.Run),
        // A map package of 20,000 objects adapted in the loader's one post-load frame.
        ("map-package", MapPackageBench.Run),
        // 2,000 units that may climb, stepping their pursuit hosts, 64 motors climbing crates by submitted candidates, and
        // the town course: 200 swordsmen chasing riflemen up the goods yard with planning on.
        ("pursuit", PursuitBench.Run),
        ("battle", BattleBench.Run),
        // 2 × 500 riflemen fighting through the town for 60 s: what the tactical searches cost.
        ("tactics", BattleBench.RunTactics),
        ("team-compass", TeamCompassBench.Run),
        // One rifleman of a 2 × 500 battle driven by the player, walking and firing, against the battle watched.
        ("player", PlayerBench.Run),
        // 2 × 500 riflemen with toy army switched on and off and a controlled soldier made a titan.
        ("battle-scale", BattleScaleBench.Run),
        // The 2 × 50 and 2 × 1,000 rifle battles filmed by the cinematic director, then its world probes on the town.
        ("director", DirectorBench.Run),
        // The letterbox bands of a 1024 × 576 mod thumbnail found on its 256 × 144 copy.
        ("thumbnail", ThumbnailBench.Run),
        // ./cloud.sh with 10,000 shared saves: the 50-save query, document reads and a password sign-in.
        ("cloud", CloudBench.Run),
        // The mod sync and browser on loopback: remote inspection, extraction, a 500-mod search, the idle frame step.
        ("mods", ModsBench.Run),
        // The controller focus engine over a settings page of 400 selectables in nested scroll views.
        ("ui-nav", UiNavBench.Run),
        // The 2 × 1,000 rifle battle: the level-of-detail loop per frame, triangles against every root at level 0, a prewarm.
        ("lod", LodBench.Run),
        // A lit scene in a 1280 × 720 window with each post effect alone, the look and every effect (needs a display).
        ("post", PostBench.Run),
    ];

    public static string[] Names => Array.ConvertAll(all, b => b.Name);

    public static bool TryGet(string name, out Action<Report> run)
    {
        foreach (var b in all)
        {
            if (b.Name == name)
            {
                run = b.Run;
                return true;
            }
        }
        run = null!;
        return false;
    }
}

/// <summary>Prints one JSON object per figure: {"bench":…,"metric":…,"value":…,"unit":…}.</summary>
internal sealed class Report(string bench)
{
    public void Add(string metric, double value, string unit)
    {
        string number = double.IsFinite(value) ? Math.Round(value, 3).ToString("0.###", CultureInfo.InvariantCulture) : "null";
        Console.WriteLine($"{{\"bench\":\"{bench}\",\"metric\":\"{metric}\",\"value\":{number},\"unit\":\"{unit}\"}}");
    }

    /// <summary>True once a benchmark reported a failure; the run then exits with status 1.</summary>
    public static bool AnyFailed { get; private set; }

    /// <summary>A figure whose value is text (a hash, an error), JSON-escaped.</summary>
    public void AddText(string metric, string? value, string unit)
    {
        string text = value is null ? "null" : System.Text.Json.JsonSerializer.Serialize(value);
        Console.WriteLine($"{{\"bench\":\"{bench}\",\"metric\":\"{metric}\",\"value\":{text},\"unit\":\"{unit}\"}}");
    }

    /// <summary>A yes-or-no figure, as a JSON boolean.</summary>
    public void AddBool(string metric, bool value, string unit = "bool") =>
        Console.WriteLine($"{{\"bench\":\"{bench}\",\"metric\":\"{metric}\",\"value\":{(value ? "true" : "false")},\"unit\":\"{unit}\"}}");

    /// <summary>Marks the run as failed (exit status 1).</summary>
    public static void Fail() => AnyFailed = true;

    /// <summary>Median and 95th percentile of a sample.</summary>
    public static (double Median, double P95) Spread(List<double> samples)
    {
        if (samples.Count == 0)
        {
            return (double.NaN, double.NaN);
        }
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return (sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)]);
    }

    /// <summary>Mean of a sample with its slowest 5 % left out (collections, a descheduled worker); NaN when empty.</summary>
    public static double TrimmedMean(List<double> samples)
    {
        if (samples.Count == 0)
        {
            return double.NaN;
        }
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        int kept = Math.Max(1, (int)(sorted.Length * 0.95));
        double sum = 0;
        for (int i = 0; i < kept; i++)
        {
            sum += sorted[i];
        }
        return sum / kept;
    }
}
