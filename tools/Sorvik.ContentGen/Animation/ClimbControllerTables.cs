namespace Sorvik.ContentGen.Animation;

/// <summary>The controller of the climb: one layer over the whole body that plays the climb once and holds its last pose.</summary>
internal static class ClimbControllerTables
{
    public const string Climb = "Climb";

    public static IEnumerable<ControllerTable> All() =>
    [
        new(Climb, [new("Base", null, ClimbClips.Climb, [new State(ClimbClips.Climb, [ClimbClips.Climb], false, 0, 1, null, false)], [])]),
    ];
}
