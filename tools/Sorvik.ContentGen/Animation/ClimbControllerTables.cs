namespace Sorvik.ContentGen.Animation;

/// <summary>
/// The climb controllers: the vault's one layer over the whole body that plays the climb once and holds its last
/// pose, and the pursuit climb's, whose first layer holds the climb state that is sampled by hand.
/// </summary>
internal static class ClimbControllerTables
{
    public const string Climb = "Climb";

    /// <summary>The pursuit climb controller, its first layer and its state.</summary>
    public const string PursuitClimb = "PursuitClimb", PursuitLayer = "LowerBodyLayer";

    public static IEnumerable<ControllerTable> All() =>
    [
        new(Climb, [new("Base", null, ClimbClips.Climb, [new State(ClimbClips.Climb, [ClimbClips.Climb], false, 0, 1, null, false)], [])]),
        new(PursuitClimb, [new(PursuitLayer, null, PursuitClimbClips.Climb,
            [new State(PursuitClimbClips.Climb, [PursuitClimbClips.Climb], false, 0, 1, null, false)], [])]),
    ];
}
