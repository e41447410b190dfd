namespace Sorvik.ContentGen.Animation;

/// <summary>
/// The active ragdoll's controller: one layer over the whole body that starts in the buckling death and moves at
/// once to the death "Anim" chooses (1 stagger back, 2 twist and fall, 3 the burning thrash). The deaths play once
/// and hold their last pose; the thrash loops.
/// </summary>
internal static class DyingControllerTables
{
    public const string Dying = "PuppetDying";

    private static Condition AtLeast(int value) => new("Anim", "GreaterOrEqual", value);

    private static Condition AtMost(int value) => new("Anim", "LessOrEqual", value);

    public static IEnumerable<ControllerTable> All() =>
    [
        new(Dying, [new("Base", null, DyingClips.Buckle,
            [
                new State(DyingClips.Buckle, [DyingClips.Buckle], false, 0, 1, null, false),
                new State(DyingClips.Stagger, [DyingClips.Stagger], false, 0, 1, null, false),
                new State(DyingClips.Twist, [DyingClips.Twist], false, 0, 1, null, false),
                new State(DyingClips.Thrash, [DyingClips.Thrash], false, 0, 1, null, true),
            ],
            [
                new(DyingClips.Buckle, DyingClips.Stagger, 0.05f, null, [AtLeast(1), AtMost(1)]),
                new(DyingClips.Buckle, DyingClips.Twist, 0.05f, null, [AtLeast(2), AtMost(2)]),
                new(DyingClips.Buckle, DyingClips.Thrash, 0.1f, null, [AtLeast(3)]),
                new(DyingClips.Stagger, DyingClips.Thrash, 0.2f, null, [AtLeast(3)]),
                new(DyingClips.Twist, DyingClips.Thrash, 0.2f, null, [AtLeast(3)]),
            ])])
        {
            Parameters = [("Anim", "int", 0f)],
        },
    ];
}
