using Sorvik.Content;
using Sorvik.ContentGen.Animation;
using Sorvik.CrowdAnimation.Graph;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Graph;

/// <summary>
/// The graph evaluator built on an exported family controller against the engine animator playing the same
/// controller from controllers.json: one parameter script at 60 frames a second gives the same states and
/// cross-fades in the same frames, the same events in the same frames and order, and normalized times within 1e-3.
/// The evaluator keeps its own rules where the two part: its clocks add in single precision, so an event or exit
/// time that the animator's double clock reaches exactly at the end of a frame (the single-action revolver's
/// bolt event, the shield block's 0.85 exit) falls a frame later; and it takes a looping state's exit time once,
/// so a reload asked for while running past the first cycle never starts an insert family's reload from the run,
/// which the animator starts at the next cycle's exit time. The scripts stay clear of both.
/// </summary>
public sealed class ExportedGraphParityTests
{
    private const float Frame = 1f / 60f;

    private sealed class EventLog : Component, IAnimationEventReceiver
    {
        public readonly List<string> Seen = [];
        public int Frame;

        public void OnAnimationEvent(AnimationEvent animationEvent) => Seen.Add($"{Frame}:{animationEvent.FunctionName}@{animationEvent.Time}");
    }

    /// <summary>A parameter value by name; the engine and the graph each set it by their own declared type.</summary>
    public readonly record struct Set(string Name, float Value);

    // Walk forward, run, reload while running (held for a few frames), walk left, a second reload while walking, stand.
    private static Set[] Magazine(int frame)
    {
        var (x, y, magnitude) = frame switch
        {
            < 90 => (0f, 0.12f, 0.3f),
            < 420 => (0.1f, 1f, 0.8f),
            < 560 => (-0.1f, 0f, 0.3f),
            < 820 => (0.05f, -0.1f, 0.2f),
            _ => (0f, 0f, 0f),
        };
        bool reloading = frame is >= 150 and < 156 or >= 600 and < 604;
        return [new("X", x), new("Y", y), new("Magnitude", magnitude), new("Reloading", reloading ? 1 : 0)];
    }

    // The magazine script with a bolt worked while walking and again while running; the reloads run on into the bolt.
    private static Set[] Bolt(int frame)
    {
        bool bolting = frame is >= 700 and < 704 or >= 300 and < 303;
        return [.. Magazine(frame), new("isBolting", bolting ? 1 : 0)];
    }

    // Walk, run, stand, then each of the five styles with an idle between.
    private static Set[] Melee(int frame)
    {
        if (frame < 200)
        {
            var (x, y, magnitude) = frame < 60 ? (0.05f, 0.1f, 0.3f) : frame < 150 ? (0.3f, 0.9f, 0.8f) : (0f, 0f, 0f);
            return [new("X", x), new("Y", y), new("Magnitude", magnitude), new("Attacking", 0), new("AttackStyle", 0)];
        }
        int attack = Math.Min(5, (frame - 200) / 300), within = (frame - 200) % 300;
        return attack < 5
            ? [new("X", 0f), new("Y", within < 100 ? 0.05f : 0f), new("Magnitude", 0.2f), new("Attacking", within < 8 ? 1 : 0), new("AttackStyle", attack)]
            : [new("X", 0f), new("Y", 0f), new("Magnitude", 0f), new("Attacking", 0), new("AttackStyle", 0)];
    }

    // Every family's parameters at once: the magazine walk and reloads (the insert families load two rounds, then
    // one), a bolt worked twice, each attack style in turn, and a raised shield.
    private static Set[] Mixed(int frame)
    {
        var walk = Magazine(frame);
        bool reloading = walk[3].Value != 0 || frame is >= 1700 and < 1704;
        bool bolting = frame is >= 700 and < 704 or >= 300 and < 303;
        int shells = frame is >= 150 and < 400 ? 2 : frame is >= 1700 and < 1760 ? 1 : 0;
        int attack = (frame - 200) / 300, within = (frame - 200) % 300;
        bool attacking = frame >= 200 && attack < 5 && within < 8;
        return
        [
            walk[0], walk[1], walk[2], new("Reloading", reloading ? 1 : 0), new("isBolting", bolting ? 1 : 0), new("SingleInsert", shells),
            new("Attacking", attacking ? 1 : 0), new("AttackStyle", frame >= 200 ? Math.Min(attack, 6) : 0), new("UseSecondary", frame is >= 1300 and < 1400 ? 1 : 0),
        ];
    }

    public static TheoryData<string, int, int, string[]?> Families() => new()
    {
        { "RifleMagazine", 1000, 5, ["ReloadEnd"] },
        { "RifleBolt", 1000, 6, ["RackSound", "ReloadEndSingle"] },
        { "Katana", 200 + 300 * 5 + 60, 7, ["EnableDamage", "DisableDamage", "AttackEnd"] },
        { "PistolMagazine", 1900, 5, null },
        { "PistolOneArm", 1900, 4, null },
        { "RevolverSingleBolt", 1900, 6, null },
        { "RifleBoltSingleReload", 1900, 6, null },
        { "Shotgun", 1900, 6, null },
        { "RifleSingleReload", 1900, 6, null },
        { "Dagger", 1900, 3, null },
        { "LongSword", 1900, 7, null },
        { "SingleHandBlade", 1900, 7, null },
        { "SingleHandSlow", 1900, 5, null },
    };

    private static Set[] Script(string family, int frame) => family switch
    {
        "RifleMagazine" => Magazine(frame),
        "RifleBolt" => Bolt(frame),
        "Katana" => Melee(frame),
        _ => Mixed(frame),
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void TheEvaluatorPlaysTheScriptAsTheEngineAnimatorDoes(string family, int frames, int states, string[]? events)
    {
        EngineRuntime.Reset();
        var catalog = new AutomatedControllerGraphCatalog
        {
            CatalogJson = File.ReadAllText(Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, ControllerGraphExport.Folder, ControllerGraphExport.CatalogFile)),
            CatalogSha256 = File.ReadAllText(Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, ControllerGraphExport.Folder, ControllerGraphExport.PinFile)).Trim(),
        };
        var graph = Assert.Single(catalog.LoadVerified().Controllers!, c => c!.Path == ControllerTables.SourcePaths[family])!;
        var evaluator = new AutomatedGraphEvaluator(graph);
        var types = graph.Parameters!.ToDictionary(p => p!.Name!, p => p!.Type!);

        var unit = new SceneObject("Parity");
        var animator = unit.AddComponent<Animator>();
        var log = unit.AddComponent<EventLog>();
        var machine = AnimationLibrary.Instantiate(family);
        Assert.NotNull(machine);
        animator.Controller = machine;
        var engineTypes = machine!.Asset.Definition.Parameters.ToDictionary(p => p.Name, p => p.Type);

        var graphEvents = new List<string>();
        var visited = new HashSet<string>(StringComparer.Ordinal);
        int frame = 0, fades = 0;
        Action<AutomatedGraphObservedEvent> observe = e => graphEvents.Add($"{frame}:{e.Data.FunctionName}@{e.Data.Time}");
        for (; frame < frames; frame++)
        {
            foreach (var (name, value) in Script(family, frame))
            {
                if (!engineTypes.ContainsKey(name))
                {
                    continue;
                }
                switch (engineTypes[name])
                {
                    case AnimatorParameterType.Float: animator.SetFloat(name, value); break;
                    case AnimatorParameterType.Int: animator.SetInteger(name, (int)value); break;
                    default: animator.SetBool(name, value != 0); break;
                }
                int hash = AnimatorHash.Of(name);
                Assert.True(types[name] switch
                {
                    "Float" => evaluator.TrySetFloat(hash, value),
                    "Int" => evaluator.TrySetInt(hash, (int)value),
                    _ => evaluator.TrySetBool(hash, value != 0),
                }, name);
            }
            log.Frame = frame;
            int engineBefore = log.Seen.Count, graphBefore = graphEvents.Count;
            animator.Update(Frame);
            evaluator.Advance(Frame, observe);
            Assert.True(log.Seen.Skip(engineBefore).SequenceEqual(graphEvents.Skip(graphBefore)),
                $"frame {frame}: engine [{string.Join(", ", log.Seen.Skip(engineBefore))}], graph [{string.Join(", ", graphEvents.Skip(graphBefore))}]");
            for (int layer = 0; layer < evaluator.LayerCount; layer++)
            {
                evaluator.CurrentAndNextStatePaths(layer, out string current, out string? next);
                var times = evaluator.LayerTimes(layer);
                var engineCurrent = animator.GetCurrentAnimatorStateInfo(layer);
                string where = $"frame {frame}, layer {layer}: graph {current} -> {next} at {times}";
                Assert.True(AnimatorHash.Of(current) == engineCurrent.FullPathHash, where);
                Assert.True((next is not null) == animator.IsInTransition(layer), where);
                Assert.True(Math.Abs(times.Current - engineCurrent.NormalizedTime) <= 1e-3, $"{where}, engine time {engineCurrent.NormalizedTime}");
                if (next is not null)
                {
                    var engineNext = animator.GetNextAnimatorStateInfo(layer);
                    Assert.True(AnimatorHash.Of(next) == engineNext.FullPathHash, where);
                    Assert.True(Math.Abs(times.Next - engineNext.NormalizedTime) <= 1e-3, $"{where}, engine next time {engineNext.NormalizedTime}");
                    Assert.True(Math.Abs(times.Progress - machine.GetTransitionProgress(layer)) <= 1e-3, $"{where}, engine progress {machine.GetTransitionProgress(layer)}");
                    fades++;
                }
                visited.Add(current);
            }
        }
        Assert.Equal(states, visited.Count);
        Assert.True(fades > 0);
        Assert.NotEmpty(graphEvents);
        if (events is not null)
        {
            Assert.Equal(events.Order(StringComparer.Ordinal), graphEvents.Select(e => e[(e.IndexOf(':') + 1)..e.IndexOf('@')]).Distinct().Order(StringComparer.Ordinal));
        }
    }
}
