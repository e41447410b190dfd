namespace Sorvik.CrowdAnimation.Graph;

/// <summary>
/// One authored clip event a graph evaluator's clock crossed, as handed to the observer of
/// <see cref="AutomatedGraphEvaluator.Advance"/>. Copied whole; the authored record is shared with the catalog.
/// </summary>
public readonly record struct AutomatedGraphObservedEvent
{
    /// <summary>Index of the layer whose state carries the event.</summary>
    public int Layer { get; init; }

    /// <summary>Index of the event in the effective clip's event list.</summary>
    public int EventIndex { get; init; }

    /// <summary>Path of the state whose clip carries the event.</summary>
    public string StatePath { get; init; }

    /// <summary>Asset identity of the effective clip.</summary>
    public string ClipGuid { get; init; }

    /// <summary>Local identifier of the effective clip.</summary>
    public long ClipLocalId { get; init; }

    /// <summary>Seconds on the evaluator's simulation clock at which the event was crossed.</summary>
    public double SimulationTime { get; init; }

    /// <summary>The state's cross-fade weight at the start of the step that crossed the event (1 outside a cross-fade).</summary>
    public float Weight { get; init; }

    /// <summary>The authored event record itself.</summary>
    public AutomatedGraphEvent Data { get; init; }
}
