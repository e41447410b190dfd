using static Sorvik.ContentGen.Animation.MeleeControllerTables;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// The controllers of the six zombie punches, "ZombiePunch1" to "ZombiePunch6", laid out as the melee family
/// controllers are (<see cref="MeleeControllerTables"/>): the zombie's shamble and lurching run around its hunched
/// idle, and its attacks chosen by "AttackStyle" while "Attacking" is set: right claws, left claws, two-handed
/// swipes, bites, a claw with a bite, and a frenzy of swipes, rakes and lunges.
/// </summary>
internal static class ZombieControllerTables
{
    private const string S = "SlowMovement", F = "FastMovement";

    private static string[] Set(string kind) => ["Zombie_" + kind + "Fwd", "Zombie_" + kind + "Bwd", "Zombie_" + kind + "Left", "Zombie_" + kind + "Right"];

    /// <summary>The zombie's idle, shamble and run, shared by every punch.</summary>
    public static readonly Locomotion Moves = new("Zombie_Idle", Set("Walk"), Set("Run"));

    private static Attack A(string clip, int style) => new(clip, clip, style, 1f, [(S, 0.85f, 0.25f), (F, 0.85f, 0.22f)]);

    private static Family Punch(int number, params string[] clips)
    {
        var attacks = new Attack[clips.Length];
        var order = new int[clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            attacks[i] = A(clips[i], i);
            order[i] = i;
        }
        return new Family("ZombiePunch" + number, S, F, Moves, attacks, order, order);
    }

    public static IReadOnlyList<Family> Families { get; } =
    [
        Punch(1, "Zombie_ClawLunge_R", "Zombie_ClawRake_R"),
        Punch(2, "Zombie_ClawLunge_L", "Zombie_ClawRake_L"),
        Punch(3, "Zombie_Swipe", "Zombie_Smash"),
        Punch(4, "Zombie_Bite", "Zombie_LungeGrab"),
        Punch(5, "Zombie_ClawLunge_R", "Zombie_Bite"),
        Punch(6, "Zombie_Swipe", "Zombie_ClawRake_R", "Zombie_LungeGrab"),
    ];

    /// <summary>The family of the controller named <paramref name="name"/>, or null.</summary>
    public static Family? Find(string? name) => Families.FirstOrDefault(f => f.Name == name);

    public static IEnumerable<ControllerTable> All() => Families.Select(Table);
}
