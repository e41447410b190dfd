using System.Text.Json;

namespace Sorvik.Engine.Animation;

/// <summary>How a transition condition compares its parameter.</summary>
public enum ConditionMode : byte
{
    /// <summary>Bool true.</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    /// <summary>Float or int strictly above the threshold.</summary>
    Greater,
    /// <summary>Float or int strictly below the threshold.</summary>
    Less,
    /// <summary>Float or int at or above the threshold.</summary>
    GreaterOrEqual,
    /// <summary>Float or int at or below the threshold.</summary>
    LessOrEqual,
}

public sealed record AnimatorParameterDefinition(string Name, AnimatorParameterType Type, float Default)
{
    public int Hash { get; } = AnimatorHash.Of(Name);
}

public sealed record TransitionCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A transition out of a state. Without an exit time it fires when its conditions hold at the end of an update
/// (in table order, the first that holds wins). With one, it fires when the state's normalised time reaches the
/// exit time while its conditions hold: every cycle (<see cref="ExitRepeats"/>) or only the first time.
/// Transitions never interrupt a running transition.
/// </summary>
public sealed record TransitionDefinition(string From, string To, float Duration, float? ExitTime, bool ExitRepeats,
    IReadOnlyList<TransitionCondition> Conditions);

/// <summary>
/// A state: one clip, or a five-point directional blend (children idle, forward, backward, left, right at
/// <see cref="BlendRadius"/> on the "X" and "Y" axes). <see cref="Speed"/> scales its playback; a speed parameter
/// multiplies it.
/// </summary>
public sealed record StateDefinition(string Name, string? Clip, IReadOnlyList<string>? BlendChildren, float BlendRadius, float Speed,
    string? SpeedParameter, string BlendX = "X", string BlendY = "Y");

/// <summary>A layer: its states, transitions, start state, weight and the bone path its mask covers (none: every bone).</summary>
public sealed record LayerDefinition(string Name, float Weight, string? MaskRoot, string DefaultState,
    IReadOnlyList<StateDefinition> States, IReadOnlyList<TransitionDefinition> Transitions);

/// <summary>
/// A state-machine controller as data: parameters and layers. Read from the controller file
/// ("sorvik.animator" JSON); checked when read, so a controller that loads is consistent.
/// </summary>
public sealed record ControllerDefinition(string Name, IReadOnlyList<AnimatorParameterDefinition> Parameters, IReadOnlyList<LayerDefinition> Layers)
{
    /// <summary>The controller's authoring path ("" when it has none): the file's optional "source".</summary>
    public string SourcePath { get; init; } = "";

    /// <summary>Reads every controller of a controller file.</summary>
    /// <exception cref="InvalidDataException">The file or one controller is malformed; the message names it.</exception>
    public static IReadOnlyList<ControllerDefinition> ReadAll(byte[] json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.GetProperty("format").GetString() != "sorvik.animator" || root.GetProperty("version").GetInt32() != 1)
            {
                throw new InvalidDataException($"{source}: not a version 1 controller file.");
            }
            var list = new List<ControllerDefinition>();
            foreach (var c in root.GetProperty("controllers").EnumerateArray())
            {
                list.Add(ReadOne(c, source));
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{source}: malformed controller file ({e.Message}).", e);
        }
    }

    private static ControllerDefinition ReadOne(JsonElement c, string source)
    {
        string name = c.GetProperty("name").GetString()!;
        var parameters = new List<AnimatorParameterDefinition>();
        foreach (var p in c.GetProperty("parameters").EnumerateArray())
        {
            var type = p.GetProperty("type").GetString() switch
            {
                "float" => AnimatorParameterType.Float,
                "int" => AnimatorParameterType.Int,
                "bool" => AnimatorParameterType.Bool,
                var t => throw new InvalidDataException($"{source}: controller '{name}' has a parameter of unknown type '{t}'."),
            };
            parameters.Add(new AnimatorParameterDefinition(p.GetProperty("name").GetString()!, type, p.GetProperty("default").GetSingle()));
        }
        var layers = new List<LayerDefinition>();
        foreach (var l in c.GetProperty("layers").EnumerateArray())
        {
            var states = new List<StateDefinition>();
            foreach (var s in l.GetProperty("states").EnumerateArray())
            {
                string? clip = s.TryGetProperty("clip", out var cl) ? cl.GetString() : null;
                List<string>? children = null;
                float radius = 0;
                if (s.TryGetProperty("blend", out var b))
                {
                    radius = b.GetProperty("radius").GetSingle();
                    children = b.GetProperty("children").EnumerateArray().Select(x => x.GetString()!).ToList();
                }
                states.Add(new StateDefinition(s.GetProperty("name").GetString()!, clip, children, radius,
                    s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f,
                    s.TryGetProperty("speedParameter", out var spp) ? spp.GetString() : null));
            }
            var transitions = new List<TransitionDefinition>();
            foreach (var t in l.GetProperty("transitions").EnumerateArray())
            {
                var conditions = new List<TransitionCondition>();
                if (t.TryGetProperty("conditions", out var cs))
                {
                    foreach (var k in cs.EnumerateArray())
                    {
                        conditions.Add(new TransitionCondition(k.GetProperty("parameter").GetString()!,
                            Enum.Parse<ConditionMode>(k.GetProperty("mode").GetString()!, ignoreCase: true),
                            k.TryGetProperty("threshold", out var th) ? th.GetSingle() : 0f));
                    }
                }
                float? exit = t.TryGetProperty("exitTime", out var e) && e.ValueKind == JsonValueKind.Number ? e.GetSingle() : null;
                transitions.Add(new TransitionDefinition(t.GetProperty("from").GetString()!, t.GetProperty("to").GetString()!,
                    t.GetProperty("duration").GetSingle(), exit, !t.TryGetProperty("exitRepeats", out var rep) || rep.GetBoolean(), conditions));
            }
            layers.Add(new LayerDefinition(l.GetProperty("name").GetString()!, l.GetProperty("weight").GetSingle(),
                l.TryGetProperty("mask", out var m) ? m.GetString() : null, l.GetProperty("defaultState").GetString()!, states, transitions));
        }
        string sourcePath = c.TryGetProperty("source", out var src) ? src.GetString() ?? "" : "";
        var def = new ControllerDefinition(name, parameters, layers) { SourcePath = sourcePath };
        def.Check(source);
        return def;
    }

    /// <summary>Checks the controller's references and values.</summary>
    /// <exception cref="InvalidDataException">The first fault found, naming the controller.</exception>
    public void Check(string source)
    {
        void Fail(string what) => throw new InvalidDataException($"{source}: controller '{Name}': {what}.");
        if (Layers.Count == 0)
        {
            Fail("no layers");
        }
        foreach (var p in Parameters)
        {
            if (Parameters.Count(x => x.Hash == p.Hash) > 1)
            {
                Fail($"parameter '{p.Name}' twice");
            }
        }
        foreach (var l in Layers)
        {
            if (!float.IsFinite(l.Weight) || l.Weight is < 0 or > 1 || l.States.Count == 0 || l.States.All(s => s.Name != l.DefaultState))
            {
                Fail($"layer '{l.Name}' has a bad weight or start state");
            }
            foreach (var s in l.States)
            {
                bool blend = s.BlendChildren is not null;
                if (blend == (s.Clip is not null) || (blend && (s.BlendChildren!.Count != 5 || !(s.BlendRadius > 0) || !float.IsFinite(s.BlendRadius)))
                    || !float.IsFinite(s.Speed) || s.Speed < 0 || l.States.Count(x => x.Name == s.Name) > 1)
                {
                    Fail($"state '{l.Name}.{s.Name}' is malformed");
                }
                if (s.SpeedParameter is { } sp && !Parameters.Any(p => p.Name == sp && p.Type == AnimatorParameterType.Float))
                {
                    Fail($"state '{s.Name}' names a missing speed parameter '{sp}'");
                }
            }
            foreach (var t in l.Transitions)
            {
                if (l.States.All(s => s.Name != t.From) || l.States.All(s => s.Name != t.To) || !(t.Duration > 0) || !float.IsFinite(t.Duration)
                    || (t.ExitTime is { } e && (!float.IsFinite(e) || e < 0)))
                {
                    Fail($"transition {t.From} -> {t.To} on layer '{l.Name}' is malformed");
                }
                foreach (var k in t.Conditions)
                {
                    var p = Parameters.FirstOrDefault(x => x.Name == k.Parameter);
                    bool ok = p is not null && (k.Mode is ConditionMode.If or ConditionMode.IfNot
                        ? p.Type == AnimatorParameterType.Bool
                        : p.Type != AnimatorParameterType.Bool);
                    if (!ok)
                    {
                        Fail($"transition {t.From} -> {t.To} tests '{k.Parameter}' in a way its type does not allow");
                    }
                }
            }
        }
    }
}
