namespace Sorvik.CrowdAnimation.Graph;

/// <summary>What a state plays: nothing, one clip, or a two-dimensional directional blend of child motions.</summary>
public sealed class AutomatedGraphMotion
{
    /// <summary>"None", "Clip" or "BlendTree".</summary>
    public string? Kind { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public string? Name { get; init; }

    /// <summary>For a blend tree: "SimpleDirectional2D", the only kind played.</summary>
    public string? BlendType { get; init; }

    /// <summary>Float parameter giving the blend position's x.</summary>
    public string? BlendParameter { get; init; }

    /// <summary>Float parameter giving the blend position's y.</summary>
    public string? BlendParameterY { get; init; }

    /// <summary>For a clip: the clip's asset identity as the graph names it (before overrides).</summary>
    public string? ClipGuid { get; init; }

    /// <summary>For a clip: its local identifier inside the asset.</summary>
    public long ClipLocalId { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public bool AutomaticThresholds { get; init; }

    /// <summary>For a blend tree: its children.</summary>
    public AutomatedGraphMotionChild?[]? Children { get; init; }
}

/// <summary>One child of a blend tree and its place in the blend space.</summary>
public sealed class AutomatedGraphMotionChild
{
    /// <summary>Kept, not interpreted.</summary>
    public float Threshold { get; init; }

    /// <summary>The child's x in the two-dimensional blend space.</summary>
    public float PositionX { get; init; }

    /// <summary>The child's y in the two-dimensional blend space.</summary>
    public float PositionY { get; init; }

    /// <summary>Divides the child's duration in the blended duration; above 0.</summary>
    public float TimeScale { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public float CycleOffset { get; init; }

    /// <summary>True for a mirrored child (never played).</summary>
    public bool Mirror { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public string? DirectBlendParameter { get; init; }

    /// <summary>The child's motion.</summary>
    public AutomatedGraphMotion? Motion { get; init; }
}

/// <summary>A clip a controller can play after its overrides, with its authored events.</summary>
public sealed class AutomatedGraphClip
{
    /// <summary>The clip's asset identity.</summary>
    public string? Guid { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public string? Path { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public string? Name { get; init; }

    /// <summary>Local identifier inside the asset; with <see cref="Guid"/> unique within the controller.</summary>
    public long LocalId { get; init; }

    /// <summary>Clip length in seconds.</summary>
    public float Length { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public float FrameRate { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public bool Legacy { get; init; }

    /// <summary>Kept, not interpreted.</summary>
    public bool HumanMotion { get; init; }

    /// <summary>True when the clip loops; its events then repeat every cycle.</summary>
    public bool Looping { get; init; }

    /// <summary>Authored events in clip time.</summary>
    public AutomatedGraphEvent?[]? Events { get; init; }
}

/// <summary>An authored animation event; its arguments pass through unchanged.</summary>
public sealed class AutomatedGraphEvent
{
    /// <summary>Seconds from the clip start, 0 to the clip length + 0.001.</summary>
    public float Time { get; init; }

    /// <summary>Float argument.</summary>
    public float FloatParameter { get; init; }

    /// <summary>Integer argument.</summary>
    public int IntParameter { get; init; }

    /// <summary>Message options argument.</summary>
    public int MessageOptions { get; init; }

    /// <summary>The event's name.</summary>
    public string? FunctionName { get; init; }

    /// <summary>String argument.</summary>
    public string? StringParameter { get; init; }

    /// <summary>Object argument's identity.</summary>
    public string? ObjectGuid { get; init; }

    /// <summary>Object argument's asset path.</summary>
    public string? ObjectPath { get; init; }
}

/// <summary>One clip replacement of a variant controller: the clip the graph names and the clip played instead.</summary>
public sealed class AutomatedGraphOverride
{
    /// <summary>Asset identity of the clip the graph names.</summary>
    public string? OriginalGuid { get; init; }

    /// <summary>Asset path of the clip the graph names.</summary>
    public string? OriginalPath { get; init; }

    /// <summary>Asset identity of the clip played instead.</summary>
    public string? ReplacementGuid { get; init; }

    /// <summary>Asset path of the clip played instead.</summary>
    public string? ReplacementPath { get; init; }

    /// <summary>Local id of the clip the graph names.</summary>
    public long OriginalLocalId { get; init; }

    /// <summary>Local id of the clip played instead.</summary>
    public long ReplacementLocalId { get; init; }
}
