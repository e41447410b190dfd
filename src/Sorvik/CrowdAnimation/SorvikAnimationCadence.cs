namespace Sorvik.CrowdAnimation;

/// <summary>
/// A unit's animation cadence lanes: when its manual animator updates fall. Only the unit's phase is kept until
/// the crowd animation bridge spaces animator updates by it.
/// </summary>
public struct SorvikAnimationCadence
{
    /// <summary>The unit's phase index.</summary>
    public int phase;

    /// <summary>Gives the lanes the unit's phase index.</summary>
    public void SetInitialPhase(int phaseIndex) => phase = phaseIndex;
}
