using System.Globalization;

namespace Sorvik.CrowdAnimation.Graph;

/// <summary>
/// One exported controller graph: its identity and sources, parameters, layers, the clips it can play and, for a
/// variant, the clip replacements over its primary's graph. Read-only after loading.
/// </summary>
public sealed class AutomatedControllerData
{
    /// <summary>Text every exported controller carries until a graph evaluator is admitted for play.</summary>
    public const string EvaluatorBlocker = "GenericGraphEvaluatorNotImplemented";

    /// <summary>Deepest motion level that passes; a state's motion is level 0.</summary>
    public const int MaximumMotionDepth = 16;

    private static readonly string[] parameterTypes = ["Bool", "Float", "Int"];
    private static readonly string[] conditionModes = ["If", "IfNot", "Greater", "Less", "Equals"];

    /// <summary>The controller asset's identity, unique in the inventory.</summary>
    public string? Guid { get; init; }

    /// <summary>The controller asset's path; ends every validation message about this controller.</summary>
    public string? Path { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public string? RuntimeType { get; init; }

    /// <summary>Identity of the base controller.</summary>
    public string? BaseGuid { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public string? BasePath { get; init; }

    /// <summary>Empty for a primary controller; for a variant, the <see cref="Guid"/> of its primary.</summary>
    public string? VariantOf { get; init; }

    /// <summary>Identities of the weapon sources using this controller.</summary>
    public string?[]? SourceGuids { get; init; }

    /// <summary>Asset paths of the sources, one per entry of <see cref="SourceGuids"/>.</summary>
    public string?[]? SourcePaths { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public string?[]? Features { get; init; }

    /// <summary>Reasons the controller may not be played in a battle.</summary>
    public string?[]? PlaybackBlockers { get; init; }

    /// <summary>Exporter errors; empty for a usable controller.</summary>
    public string?[]? Errors { get; init; }

    /// <summary>Clip replacements of a variant.</summary>
    public AutomatedGraphOverride?[]? Overrides { get; init; }

    /// <summary>Declared parameters.</summary>
    public AutomatedGraphParameter?[]? Parameters { get; init; }

    /// <summary>Layers in layer order.</summary>
    public AutomatedGraphLayer?[]? Layers { get; init; }

    /// <summary>Every clip the controller can play after overrides.</summary>
    public AutomatedGraphClip?[]? Clips { get; init; }

    // Internal so the reader never maps a document key onto it: every public member is a field of the format.
    internal bool IsPrimary => string.IsNullOrEmpty(VariantOf);

    /// <summary>The clip key of an identity: the GUID, ":" and the local id in decimal.</summary>
    public static string ClipKey(string? guid, long localId) =>
        guid + ":" + localId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Checks the controller's identity, clips, overrides, parameters and layers; raises an invalid-operation error
    /// naming the controller's path at the first failure.
    /// </summary>
    public void Validate()
    {
        ValidateIdentity();
        var clipKeys = ValidateClips();
        ValidateOverrides(clipKeys);
        var parameterNames = ValidateParameters();
        for (int i = 0; i < Layers!.Length; i++)
        {
            ValidateLayer(Layers[i], i, clipKeys, parameterNames);
        }
    }

    /// <summary>
    /// Checks one motion and its blend children against the controller's clip keys (as the graph names them, before
    /// overrides); <paramref name="path"/> ends every message.
    /// </summary>
    public static void ValidateMotion(AutomatedGraphMotion? motion, IReadOnlySet<string> clipKeys, string? path, int depth)
    {
        if (motion is null || depth > MaximumMotionDepth)
        {
            throw Fail("Missing or recursive motion in ", path);
        }
        if (motion.Kind == "None")
        {
            return;
        }
        if (motion.Kind == "Clip")
        {
            if (!clipKeys.Contains(ClipKey(motion.ClipGuid, motion.ClipLocalId)))
            {
                throw Fail("Effective motion clip is missing in ", path);
            }
            return;
        }
        if (motion.Kind != "BlendTree" || motion.BlendType != "SimpleDirectional2D" || motion.Children is not { Length: > 0 } children)
        {
            throw Fail("Unsupported effective motion in ", path);
        }
        foreach (var child in children)
        {
            // A NaN time scale is not above 0 either.
            if (child?.Motion is null || !(child.TimeScale > 0f) || child.Mirror)
            {
                throw Fail("Unsupported blend child in ", path);
            }
        }
        foreach (var child in children)
        {
            ValidateMotion(child!.Motion, clipKeys, path, depth + 1);
        }
    }

    /// <summary>
    /// The clip actually played for a clip the graph names: the first override of that identity replaces it (once,
    /// not followed further), then the first clip with the resulting identity.
    /// </summary>
    /// <exception cref="KeyNotFoundException">No clip has the resulting identity.</exception>
    public AutomatedGraphClip ResolveEffectiveClip(string? originalGuid, long originalLocalId)
    {
        string? guid = originalGuid;
        long localId = originalLocalId;
        foreach (var entry in Overrides ?? [])
        {
            if (entry is not null && entry.OriginalLocalId == originalLocalId && string.Equals(entry.OriginalGuid, originalGuid, StringComparison.Ordinal))
            {
                guid = entry.ReplacementGuid;
                localId = entry.ReplacementLocalId;
                break;
            }
        }
        foreach (var clip in Clips ?? [])
        {
            if (clip is not null && clip.LocalId == localId && string.Equals(clip.Guid, guid, StringComparison.Ordinal))
            {
                return clip;
            }
        }
        throw new KeyNotFoundException("Effective clip identity is absent: " + ClipKey(guid, localId));
    }

    private void ValidateIdentity()
    {
        bool sourcesValid = SourceGuids is { Length: > 0 } && SourcePaths is not null && SourcePaths.Length == SourceGuids.Length
            && Array.TrueForAll(SourceGuids, s => !string.IsNullOrEmpty(s));
        if (string.IsNullOrEmpty(Guid) || string.IsNullOrEmpty(BaseGuid) || !sourcesValid
            || PlaybackBlockers is null || Array.IndexOf(PlaybackBlockers, EvaluatorBlocker) < 0
            || Errors is not { Length: 0 } || Overrides is null || Parameters is null || Clips is null || Layers is not { Length: > 0 })
        {
            throw Fail("Graph is missing identity or explicit gameplay blockers: ");
        }
    }

    private HashSet<string> ValidateClips()
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var clip in Clips!)
        {
            if (clip is null || string.IsNullOrEmpty(clip.Guid) || clip.Events is null || !keys.Add(ClipKey(clip.Guid, clip.LocalId)))
            {
                throw Fail("Missing or duplicate clip identity in ");
            }
            // Single precision, as the length is stored: an event at exactly length + 0.001 passes.
            float latest = clip.Length + 0.001f;
            foreach (var authored in clip.Events)
            {
                if (authored is null || string.IsNullOrEmpty(authored.FunctionName) || !(authored.Time >= 0f) || authored.Time > latest)
                {
                    throw Fail("Invalid authored clip event in ");
                }
            }
        }
        return keys;
    }

    private void ValidateOverrides(HashSet<string> clipKeys)
    {
        var originals = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in Overrides!)
        {
            if (entry is null)
            {
                throw Fail("Ambiguous or missing override clip in ");
            }
            string original = ClipKey(entry.OriginalGuid, entry.OriginalLocalId);
            if (!clipKeys.Contains(original) || !clipKeys.Contains(ClipKey(entry.ReplacementGuid, entry.ReplacementLocalId)) || !originals.Add(original))
            {
                throw Fail("Ambiguous or missing override clip in ");
            }
        }
    }

    private HashSet<string> ValidateParameters()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var parameter in Parameters!)
        {
            if (parameter is null || string.IsNullOrEmpty(parameter.Name) || !names.Add(parameter.Name)
                || Array.IndexOf(parameterTypes, parameter.Type) < 0)
            {
                throw Fail("Unsupported or duplicate graph parameter in ");
            }
        }
        return names;
    }

    private void ValidateLayer(AutomatedGraphLayer? layer, int index, HashSet<string> clipKeys, HashSet<string> parameterNames)
    {
        if (layer is null || layer.Index != index || !layer.ReachabilityComplete || layer.States is not { Length: > 0 } || layer.Transitions is null)
        {
            throw Fail("Incomplete layer graph in ");
        }
        var statePaths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var state in layer.States)
        {
            if (state is null || string.IsNullOrEmpty(state.Path) || !statePaths.Add(state.Path))
            {
                throw Fail("Duplicate or missing graph state in ");
            }
            ValidateMotion(state.EffectiveMotion, clipKeys, Path, 0);
        }
        if (layer.DefaultState is null || !statePaths.Contains(layer.DefaultState))
        {
            throw Fail("Layer default state is absent in ");
        }
        string anyStateSource = layer.Name + ".AnyState";
        var earlierBySource = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var transition in layer.Transitions)
        {
            bool sourceValid = transition?.Source is { } source
                && (statePaths.Contains(source) || (transition.AnyState && source == anyStateSource));
            if (transition is null || transition.IsExit || transition.Entry || !sourceValid
                || transition.Destination is null || !statePaths.Contains(transition.Destination)
                || transition.Conditions is null || transition.OrderIndex < 0)
            {
                throw Fail("Unsupported graph transition in ");
            }
            earlierBySource.TryGetValue(transition.Source!, out int earlier);
            if (transition.OrderIndex != earlier)
            {
                throw Fail("Transition order changed in ");
            }
            earlierBySource[transition.Source!] = earlier + 1;
            foreach (var condition in transition.Conditions)
            {
                if (condition?.Parameter is null || !parameterNames.Contains(condition.Parameter) || Array.IndexOf(conditionModes, condition.Mode) < 0)
                {
                    throw Fail("Unknown graph transition condition in ");
                }
            }
        }
    }

    private InvalidOperationException Fail(string message) => Fail(message, Path);

    private static InvalidOperationException Fail(string message, string? path) => new(message + path);
}
