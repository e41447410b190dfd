using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Sorvik.ContentGen.Weapons;
using Sorvik.CrowdAnimation.Graph;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// Exports the fifteen weapon-family controllers of <see cref="ControllerTables"/> as a controller-graph inventory:
/// per family one primary controller with its parameters, layers, states, directional blends, transitions and the
/// clips it plays (source identities, lengths, loop flags and events as clips.anim holds them), listing the
/// family's weapons as its sources, and carrying the blocker that keeps every exported graph out of play. The
/// graph path is never loaded in play, so the inventory and its pin are written under tests/, not into content.
/// </summary>
internal static class ControllerGraphExport
{
    /// <summary>Folder of the inventory and its pin, relative to the repository root.</summary>
    public const string Folder = "tests/fixtures/controller-graphs";

    public const string CatalogFile = "weapon-families.json";
    public const string PinFile = "weapon-families.sha256";

    private static readonly JsonSerializerOptions writerOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.Default,
    };

    /// <summary>
    /// The inventory text. <paramref name="controllersJson"/> and <paramref name="startupRecord"/> are the bytes of
    /// controllers.json and of the crowd start-up record the export is made for; their SHA-256 are the input pins.
    /// </summary>
    public static string Write(IReadOnlyList<WeaponDef> weapons, byte[] controllersJson, byte[] startupRecord)
    {
        var clips = ClipLibrary.All();
        var controllers = new List<AutomatedControllerData>();
        foreach (var table in ControllerTables.All())
        {
            if (ControllerTables.SourcePaths.TryGetValue(table.Name, out var path))
            {
                controllers.Add(Controller(table, path, weapons, clips));
            }
        }
        int sources = controllers.Sum(c => c.SourceGuids!.Length);
        string inputCatalog = Sha(controllersJson);
        var data = new AutomatedControllerGraphData
        {
            SchemaVersion = 1,
            EligiblePositive = sources,
            Selected = 0,
            Remaining = sources,
            ControllerCount = controllers.Count,
            SourceCount = sources,
            Completed = true,
            InputIdentityValid = true,
            QualifiedForGameplay = false,
            InputCatalogSha256 = inputCatalog,
            InputStartupSha256 = Sha(startupRecord),
            SelectionGuid = GuidOf("sorvik.graph-selection/" + inputCatalog),
            Controllers = [.. controllers],
        };
        return JsonSerializer.Serialize(data, writerOptions) + "\n";
    }

    /// <summary>Writes the inventory and its pin into <see cref="Folder"/> under <paramref name="repository"/>; returns the two paths.</summary>
    public static IReadOnlyList<string> WriteFixture(string repository, IReadOnlyList<WeaponDef> weapons, byte[] controllersJson, byte[] startupRecord)
    {
        string text = Write(weapons, controllersJson, startupRecord);
        string folder = Directory.CreateDirectory(Path.Combine(repository, Folder)).FullName;
        string catalog = Path.Combine(folder, CatalogFile), pin = Path.Combine(folder, PinFile);
        File.WriteAllBytes(catalog, Encoding.UTF8.GetBytes(text));
        File.WriteAllBytes(pin, Encoding.UTF8.GetBytes(AutomatedControllerGraphCatalog.Sha(text) + "\n"));
        return [catalog, pin];
    }

    /// <summary>The controller asset identity of an authoring path, as the crowd bake results give it.</summary>
    public static string ControllerGuidOf(string path) => GuidOf("sorvik.controller/" + path);

    /// <summary>The identity of the bone mask rooted at <paramref name="root"/>.</summary>
    public static string MaskGuidOf(string root) => GuidOf("sorvik.mask/" + root);

    /// <summary>A weapon's source path: its authored one, or the catalogue's name for it.</summary>
    public static string SourcePathOf(WeaponDef weapon) => weapon.SourcePath ?? "Sorvik/Weapons/" + weapon.Key;

    private static AutomatedControllerData Controller(ControllerTable table, string path, IReadOnlyList<WeaponDef> weapons, IReadOnlyList<ClipSpec> library)
    {
        string guid = ControllerGuidOf(path);
        var members = weapons.Where(w => w.Family == table.Name && !w.Unarmed).ToArray();
        if (members.Length == 0)
        {
            throw new InvalidOperationException($"Controller '{table.Name}' has no weapon to list as its source.");
        }
        var declared = table.Parameters ?? ControllerTables.RangedParameters;
        // The graph's order comparisons read float slots, so an integer the controller compares by order is a
        // float parameter of the graph; the values the engine holds are the same.
        var compared = table.Layers.SelectMany(l => l.Transitions).SelectMany(t => t.Conditions)
            .Where(c => c.Mode is not ("If" or "IfNot")).Select(c => c.Parameter).ToHashSet(StringComparer.Ordinal);
        var parameters = declared.Select(p => Parameter(p.Name, p.Type, p.Default, compared.Contains(p.Name))).ToArray();
        var clips = new List<AutomatedGraphClip>();
        var layers = table.Layers.Select((l, i) => Layer(l, i, library, clips)).ToArray();
        return new AutomatedControllerData
        {
            Guid = guid,
            Path = path,
            RuntimeType = "AnimatorControllerAsset",
            BaseGuid = guid,
            BasePath = path,
            VariantOf = "",
            SourceGuids = members.Select(w => WeaponSources.GuidOf(SourcePathOf(w))).ToArray(),
            SourcePaths = members.Select(SourcePathOf).ToArray(),
            Features = Features(table, clips),
            PlaybackBlockers = [AutomatedControllerData.EvaluatorBlocker],
            Errors = [],
            Overrides = [],
            Parameters = parameters,
            Layers = layers,
            Clips = [.. clips],
        };
    }

    private static string[] Features(ControllerTable table, List<AutomatedGraphClip> clips)
    {
        var features = new List<string>();
        if (table.Layers.Count > 1)
        {
            features.Add("Layers");
        }
        if (table.Layers.Any(l => l.Mask is not null))
        {
            features.Add("LayerMask");
        }
        if (table.Layers.SelectMany(l => l.States).Any(s => s.Blend))
        {
            features.Add("SimpleDirectional2D");
        }
        if (table.Layers.SelectMany(l => l.Transitions).Any(t => t.ExitTime is not null))
        {
            features.Add("ExitTime");
        }
        if (clips.Any(c => c.Events!.Length > 0))
        {
            features.Add("AnimationEvents");
        }
        return [.. features];
    }

    private static AutomatedGraphParameter Parameter(string name, string type, float value, bool comparedByOrder) => type switch
    {
        "float" => new() { Name = name, Type = "Float", DefaultFloat = value, DefaultInt = (int)value },
        "int" when comparedByOrder => new() { Name = name, Type = "Float", DefaultFloat = value, DefaultInt = (int)value },
        "int" => new() { Name = name, Type = "Int", DefaultFloat = value, DefaultInt = (int)value },
        "bool" => new() { Name = name, Type = "Bool", DefaultBool = value != 0f },
        _ => throw new InvalidOperationException($"Parameter '{name}' has the unknown type '{type}'."),
    };

    private static AutomatedGraphLayer Layer(Layer layer, int index, IReadOnlyList<ClipSpec> library, List<AutomatedGraphClip> clips)
    {
        string Path(string state) => layer.Name + "." + state;
        var reachable = Reachable(layer);
        var states = layer.States.Select(s =>
        {
            var motion = Motion(s, library, clips);
            return new AutomatedGraphState
            {
                Path = Path(s.Name),
                MachinePath = layer.Name,
                Name = s.Name,
                SpeedParameter = s.SpeedParameter ?? "",
                CycleOffsetParameter = "",
                MirrorParameter = "",
                DefaultInMachine = s.Name == layer.Default,
                ReachableFromLayerDefault = reachable.Contains(s.Name),
                SpeedParameterActive = s.SpeedParameter is not null,
                Speed = s.Speed,
                Behaviours = [],
                Motion = motion,
                EffectiveMotion = motion,
            };
        }).ToArray();
        var transitions = new List<AutomatedGraphTransition>();
        for (int i = 0; i < layer.Transitions.Count; i++)
        {
            var t = layer.Transitions[i];
            transitions.Add(new AutomatedGraphTransition
            {
                Source = Path(t.From),
                Destination = Path(t.To),
                InterruptionSource = "None",
                OrderIndex = layer.Transitions.Take(i).Count(x => x.From == t.From),
                // The engine's condition transitions may start their own state again.
                CanTransitionToSelf = true,
                HasExitTime = t.ExitTime is not null,
                HasFixedDuration = true,
                ExitTime = t.ExitTime ?? 0f,
                Duration = t.Duration,
                Offset = 0f,
                Conditions = t.Conditions.Select(Condition).ToArray(),
            });
        }
        return new AutomatedGraphLayer
        {
            Name = layer.Name,
            BlendingMode = "Override",
            MaskGuid = layer.Mask is null ? "" : MaskGuidOf(layer.Mask),
            MaskPath = layer.Mask ?? "",
            DefaultState = Path(layer.Default),
            Index = index,
            SyncedLayerIndex = -1,
            ReachabilityComplete = true,
            DefaultWeight = 1f,
            States = states,
            Transitions = [.. transitions],
        };
    }

    /// <summary>
    /// A table condition in the graph's modes: an at-or-above test becomes above the next float down and an
    /// at-or-below test below the next float up, which hold for exactly the same single-precision values.
    /// </summary>
    private static AutomatedGraphCondition Condition(Condition c) => c.Mode switch
    {
        "If" or "IfNot" => new() { Parameter = c.Parameter, Mode = c.Mode, Threshold = 0f },
        "Greater" or "Less" => new() { Parameter = c.Parameter, Mode = c.Mode, Threshold = c.Threshold },
        "GreaterOrEqual" => new() { Parameter = c.Parameter, Mode = "Greater", Threshold = MathF.BitDecrement(c.Threshold) },
        "LessOrEqual" => new() { Parameter = c.Parameter, Mode = "Less", Threshold = MathF.BitIncrement(c.Threshold) },
        _ => throw new InvalidOperationException($"Condition mode '{c.Mode}' on '{c.Parameter}' has no graph form."),
    };

    private static HashSet<string> Reachable(Layer layer)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { layer.Default };
        var open = new Queue<string>([layer.Default]);
        while (open.TryDequeue(out var state))
        {
            foreach (var t in layer.Transitions.Where(t => t.From == state))
            {
                if (seen.Add(t.To))
                {
                    open.Enqueue(t.To);
                }
            }
        }
        return seen;
    }

    // The engine's directional blend: idle at the centre, then forward, backward, left and right at the radius.
    private static readonly (float X, float Y)[] blendPositions = [(0f, 0f), (0f, 1f), (0f, -1f), (-1f, 0f), (1f, 0f)];

    private static AutomatedGraphMotion Motion(State state, IReadOnlyList<ClipSpec> library, List<AutomatedGraphClip> clips)
    {
        if (!state.Blend)
        {
            return ClipMotion(state.Clips[0], library, clips);
        }
        if (state.Clips.Count != blendPositions.Length)
        {
            throw new InvalidOperationException($"Blend state '{state.Name}' does not have five children.");
        }
        return new AutomatedGraphMotion
        {
            Kind = "BlendTree",
            Name = state.Name,
            BlendType = "SimpleDirectional2D",
            BlendParameter = "X",
            BlendParameterY = "Y",
            ClipGuid = "",
            Children = state.Clips.Select((clip, i) => new AutomatedGraphMotionChild
            {
                PositionX = blendPositions[i].X * state.Radius,
                PositionY = blendPositions[i].Y * state.Radius,
                TimeScale = 1f,
                DirectBlendParameter = "",
                Motion = ClipMotion(clip, library, clips),
            }).ToArray(),
        };
    }

    private static AutomatedGraphMotion ClipMotion(string reference, IReadOnlyList<ClipSpec> library, List<AutomatedGraphClip> clips)
    {
        var clip = ClipSources.Resolve(library, reference) ?? throw new InvalidOperationException($"No single clip '{reference}'.");
        if (!clips.Any(c => c.Guid == clip.Guid && c.LocalId == clip.LocalId))
        {
            int intervals = Math.Max(1, (int)Math.Round(clip.Duration * ClipPackWriter.FrameRate));
            clips.Add(new AutomatedGraphClip
            {
                Guid = clip.Guid,
                Path = "clips.anim",
                Name = clip.Name,
                LocalId = clip.LocalId,
                Length = (float)clip.Duration,
                FrameRate = (float)(intervals / clip.Duration),
                HumanMotion = true,
                Looping = clip.Loop,
                Events = clip.Events.Select(e => new AutomatedGraphEvent
                {
                    Time = ClipPackWriter.EventSeconds(clip, e.Fraction),
                    FloatParameter = e.Parameter,
                    FunctionName = e.Function,
                    StringParameter = "",
                    ObjectGuid = "",
                    ObjectPath = "",
                }).ToArray(),
            });
        }
        return new AutomatedGraphMotion { Kind = "Clip", Name = clip.Name, BlendType = "", BlendParameter = "", BlendParameterY = "", ClipGuid = clip.Guid, ClipLocalId = clip.LocalId };
    }

    private static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private static string GuidOf(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)).AsSpan(0, 16));
}
