namespace Sorvik.CrowdAnimation.Graph;

/// <summary>One layer of a controller graph: its states, its transitions and how it starts.</summary>
public sealed class AutomatedGraphLayer
{
    /// <summary>Layer name; the prefix of the layer's any-state source ("Name.AnyState").</summary>
    public string? Name { get; init; }

    /// <summary>How the layer combines with the layers below; "Override" is the only mode the crowd path plays.</summary>
    public string? BlendingMode { get; init; }

    /// <summary>Identity of the layer's bone mask; empty for none.</summary>
    public string? MaskGuid { get; init; }

    /// <summary>Asset path of the mask (kept, not interpreted).</summary>
    public string? MaskPath { get; init; }

    /// <summary>Path of the state the layer starts in.</summary>
    public string? DefaultState { get; init; }

    /// <summary>The layer's position in its controller's layer list.</summary>
    public int Index { get; init; }

    /// <summary>Index of the layer this one is synced to; negative for an independent layer.</summary>
    public int SyncedLayerIndex { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public bool SyncedLayerAffectsTiming { get; init; }

    /// <summary>True when the layer asks for an inverse-kinematics pass.</summary>
    public bool IkPass { get; init; }

    /// <summary>True when the exporter resolved every reachable state of the layer.</summary>
    public bool ReachabilityComplete { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public float DefaultWeight { get; init; }

    /// <summary>The layer's states.</summary>
    public AutomatedGraphState?[]? States { get; init; }

    /// <summary>The layer's transitions, any-state transitions included.</summary>
    public AutomatedGraphTransition?[]? Transitions { get; init; }
}

/// <summary>One state of a layer: what it plays and how fast.</summary>
public sealed class AutomatedGraphState
{
    /// <summary>Full dotted path of the state (first component: the layer name); its name hash is the full-path hash.</summary>
    public string? Path { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public string? MachinePath { get; init; }

    /// <summary>Short name of the state; the key of its short-name hash.</summary>
    public string? Name { get; init; }

    /// <summary>Float parameter multiplying <see cref="Speed"/> while <see cref="SpeedParameterActive"/>.</summary>
    public string? SpeedParameter { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public string? CycleOffsetParameter { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public string? MirrorParameter { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public bool DefaultInMachine { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public bool ReachableFromLayerDefault { get; init; }

    /// <summary>True when <see cref="SpeedParameter"/> applies.</summary>
    public bool SpeedParameterActive { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public bool CycleOffsetParameterActive { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public bool MirrorParameterActive { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public bool Mirror { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public bool IkOnFeet { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public bool WriteDefaultValues { get; init; }

    /// <summary>Playback speed (clip seconds per second).</summary>
    public float Speed { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public float CycleOffset { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public string?[]? Behaviours { get; init; }

    /// <summary>The authored motion, before clip replacement; kept, not interpreted.</summary>
    public AutomatedGraphMotion? Motion { get; init; }

    /// <summary>The motion the state plays; the only motion validation and evaluation read.</summary>
    public AutomatedGraphMotion? EffectiveMotion { get; init; }
}

/// <summary>A transition between two states of one layer, or from any state.</summary>
public sealed class AutomatedGraphTransition
{
    /// <summary>Path of the source state, or the layer name followed by ".AnyState".</summary>
    public string? Source { get; init; }

    /// <summary>Path of the destination state.</summary>
    public string? Destination { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public string? InterruptionSource { get; init; }

    /// <summary>Position among the transitions of the same source, from 0; the order they are tried in.</summary>
    public int OrderIndex { get; init; }

    /// <summary>True for a transition from any state.</summary>
    public bool AnyState { get; init; }

    /// <summary>True for an entry transition (never played).</summary>
    public bool Entry { get; init; }

    /// <summary>True for an exit transition (never played).</summary>
    public bool IsExit { get; init; }

    /// <summary>True when a conditional transition may re-enter the current state.</summary>
    public bool CanTransitionToSelf { get; init; }

    /// <summary>True when the transition fires at <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; init; }

    /// <summary>True when <see cref="Duration"/> is in seconds.</summary>
    public bool HasFixedDuration { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public bool OrderedInterruption { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public bool Mute { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public bool Solo { get; init; }

    /// <summary>Normalized time of the source state at which an exit-time transition fires.</summary>
    public float ExitTime { get; init; }

    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; init; }

    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; init; }

    /// <summary>Conditions that must all hold.</summary>
    public AutomatedGraphCondition?[]? Conditions { get; init; }
}

/// <summary>One condition of a transition: a parameter compared with a threshold.</summary>
public sealed class AutomatedGraphCondition
{
    /// <summary>Name of a declared parameter.</summary>
    public string? Parameter { get; init; }

    /// <summary>"If", "IfNot", "Greater", "Less" or "Equals".</summary>
    public string? Mode { get; init; }

    /// <summary>Comparison value.</summary>
    public float Threshold { get; init; }
}

/// <summary>A parameter a controller declares, with its initial value.</summary>
public sealed class AutomatedGraphParameter
{
    /// <summary>Parameter name, unique within its controller.</summary>
    public string? Name { get; init; }

    /// <summary>"Bool", "Float" or "Int".</summary>
    public string? Type { get; init; }

    /// <summary>Initial value of a float parameter.</summary>
    public float DefaultFloat { get; init; }

    /// <summary>Initial value of an integer parameter.</summary>
    public int DefaultInt { get; init; }

    /// <summary>Initial value of a boolean parameter.</summary>
    public bool DefaultBool { get; init; }
}
