namespace Sorvik.ContentGen.Animation;

/// <summary>
/// The controller of the continuous weapons: the lower body walks and runs as with a rifle, the upper body keeps
/// the weapon braced at the hip, nozzle level, whether the trigger is held or not (the stream itself shows the
/// attack), so neither a reload nor a shot's action ever plays.
/// </summary>
internal static class ContinuousControllerTables
{
    public const string Continuous = "Continuous";

    public static IEnumerable<ControllerTable> All() =>
    [
        new(Continuous, [ControllerTables.Lower("Rifle"), new("UpperBody", ControllerTables.UpperBodyMask, ContinuousClips.Hold,
            [new State(ContinuousClips.Hold, [ContinuousClips.Hold], false, 0, 1, null, true)], [])]),
    ];
}
