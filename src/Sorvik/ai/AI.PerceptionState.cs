namespace Sorvik.Ai;

// The unit's links to the perception components and the grid entities it listens to.
public sealed partial class AI
{
    /// <summary>The unit's upper-body aim: its eyes and the published aim target; none means the unit cannot see.</summary>
    public AiAim? aimer;

    /// <summary>This unit's own entity in the spatial grid (skipped by its searches).</summary>
    public SpatialGridEntity? selfGridEntity;

    /// <summary>The attack sound the unit listens to, or none.</summary>
    public SpatialGridEntity? auditoryFocusStimulus;

    /// <summary>The attack sound being probed with a shot, or none.</summary>
    public SpatialGridEntity? investigatedSoundProbeStimulus;
}
