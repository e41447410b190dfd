namespace Sorvik.ContentGen.Animation;

/// <summary>
/// The controllers of the weapons that launch objects. The lower body walks and runs as with a rifle; the upper
/// body holds the weapon and plays its action when "Attacking" is raised. The launcher has two: one it runs while
/// reloading (the load plays once and ends on the loaded hold) and one while loaded (the shot's kick, then the aim
/// again once "Attacking" drops). The bow's states nock, draw and loose in turn; the throw plays once per raise.
/// </summary>
internal static class ProjectileControllerTables
{
    public const string LauncherLoad = "LauncherLoad", LauncherFire = "LauncherFire", Bow = "Bow", Throw = "Throw";

    private const float Blend = 0.25f;

    private static readonly Condition Attacking = new("Attacking", "If");
    private static readonly Condition NotAttacking = new("Attacking", "IfNot");

    private static State Hold(string clip) => new(clip, [clip], false, 0, 1, null, true);

    private static State Action(string clip) => new(clip, [clip], false, 0, 1, null, false);

    private static Transition When(string from, string to, float duration, params Condition[] conditions) => new(from, to, duration, null, conditions);

    private static Transition Exit(string from, string to, float exitTime, float duration) => new(from, to, duration, exitTime, [], false);

    private static ControllerTable Upper(string name, string lower, string start, State[] states, Transition[] transitions) =>
        new(name, [ControllerTables.Lower(lower), new("UpperBody", ControllerTables.UpperBodyMask, start, states, transitions)]);

    public static IEnumerable<ControllerTable> All() =>
    [
        Upper(LauncherLoad, "Rifle", "Launcher_Ready",
            [Hold("Launcher_Ready"), Action("Launcher_Load"), Hold("Launcher_Loaded")],
            [When("Launcher_Ready", "Launcher_Load", Blend, Attacking), Exit("Launcher_Load", "Launcher_Loaded", 0.97f, 0.1f)]),
        Upper(LauncherFire, "Rifle", "Launcher_Aim",
            [Hold("Launcher_Aim"), Action("Launcher_Fire"), Hold("Launcher_Loaded")],
            [
                When("Launcher_Aim", "Launcher_Fire", 0.05f, Attacking),
                Exit("Launcher_Fire", "Launcher_Loaded", 0.9f, 0.1f),
                When("Launcher_Loaded", "Launcher_Aim", Blend, NotAttacking),
            ]),
        Upper(Bow, "Pistol", "Bow_Idle",
            [Hold("Bow_Idle"), Action("Bow_OH_Nock_01_L"), Action("Bow_OH_Draw_01_L"), Action("Bow_OH_Fire_01_L")],
            [
                When("Bow_Idle", "Bow_OH_Nock_01_L", 0.15f, Attacking),
                Exit("Bow_OH_Nock_01_L", "Bow_OH_Draw_01_L", 0.95f, 0.05f),
                Exit("Bow_OH_Draw_01_L", "Bow_OH_Fire_01_L", 0.97f, 0.03f),
                Exit("Bow_OH_Fire_01_L", "Bow_Idle", 0.9f, 0.1f),
            ]),
        Upper(Throw, "Pistol", "Throw_Idle",
            [Hold("Throw_Idle"), Action("Throw_Overhand")],
            [When("Throw_Idle", "Throw_Overhand", 0.1f, Attacking), Exit("Throw_Overhand", "Throw_Idle", 0.92f, 0.15f)]),
    ];
}
