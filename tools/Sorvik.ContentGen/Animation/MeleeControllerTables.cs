namespace Sorvik.ContentGen.Animation;

/// <summary>
/// The six melee family controllers: one layer over the whole body (no mask), a slow and a fast locomotion blend
/// around a fight idle, and the family's attacks chosen by "AttackStyle" while "Attacking" is set. Each attack
/// leaves through its exits at the family's exit times; the shield family also raises its shield while
/// "UseSecondary" is set.
/// </summary>
internal static class MeleeControllerTables
{
    public const string LayerName = "UpperBodyLayer";
    private const float Slow = 0.15f, Fast = 0.5f, Blend = 0.25f;

    /// <summary>A family's locomotion clips: idle, then forward, backward, left, right for walking and for running.</summary>
    internal sealed record Locomotion(string Idle, string[] Walk, string[] Run);

    /// <summary>One attack: its state, its clip, its style and its two exits (destination, exit time, seconds) in test order.</summary>
    internal sealed record Attack(string State, string Clip, int Style, float Speed, (string To, float Exit, float Seconds)[] Exits);

    /// <summary>A melee family: its controller name, locomotion, attacks (in state order) and the order its styles are offered from slow and fast movement.</summary>
    internal sealed record Family(string Name, string SlowState, string FastState, Locomotion Moves, Attack[] Attacks, int[] SlowStyleOrder, int[] FastStyleOrder, int DefaultStyle = 0);

    private const string S = "SlowMovement", F = "FastMovement";

    private static int[] Order(params int[] styles) => styles;

    /// <summary>
    /// The locomotion set the one-handed families share (blade, dagger, slow sword): a single-take idle and walk
    /// backwards that carry one name, so the controllers name them by key, and the walks and the runs from one file each.
    /// </summary>
    public static readonly Locomotion SharedOneHand = new(ClipSources.IdleTakeKey,
        [ClipSources.WalkForward, ClipSources.WalkBackTakeKey, ClipSources.WalkLeft, ClipSources.WalkRight],
        [ClipSources.RunForward, ClipSources.RunBackward, ClipSources.RunLeft, ClipSources.RunRight]);

    /// <summary>The slow sword's own idle, with the shared walks and runs.</summary>
    public const string SlowSwordIdle = "Sword1h_Relaxed_Idle";

    public static readonly Family Katana = new("Katana", S, F,
        new("FightIdle", ["WalkForward_HS", "WalkBackward_HS", "WalkLeft_HS", "WalkRight_HS"], ["WalkForward_HS", "WalkBackward_HS", "WalkLeft_HS", "WalkRight_HS"]),
        [
            new("[no_weapon]OrientalSword_SINGLEATTACK07", "[no_weapon]OrientalSword_SINGLEATTACK07", 0, 0.7f, [(S, 0.8909617f, 0.1450001f), (F, 0.85f, 0.19852567f)]),
            new("LightAttk1", "LightAttk1", 2, 0.7f, [(S, 0.8004388f, 0.21780884f), (F, 0.8184264f, 0.1924122f)]),
            new("Light_Attk_4", "Light_Attk_4", 1, 0.5f, [(S, 0.9226518f, 0.17111695f), (F, 0.910918f, 0.19358969f)]),
            new("Light_Attk_1", "Light_Attk_1", 4, 0.65f, [(F, 0.82228255f, 0.21666682f), (S, 0.8317707f, 0.20345229f)]),
            new("Light_Attk_3", "Light_Attk_3", 3, 0.7f, [(S, 0.88391834f, 0.19179475f), (F, 0.8678864f, 0.21104336f)]),
        ], Order(0, 2, 1, 4, 3), Order(0, 2, 1, 4, 3));

    public static readonly Family Dagger = new("Dagger", S, F,
        SharedOneHand,
        [new("Dagger-Attack-R1", "Dagger-Attack-R1", 0, 0.8f, [(F, 0.83679116f, 0.21373129f), (S, 0.804336f, 0.25843382f)])],
        Order(0), Order(0));

    public static readonly Family LongSword = new("LongSword", "SlowMovement 0", "FastMovement 0",
        new("Longs_Idle1", ["Longs_WalkFwd", "Longs_WalkBwd", "Longs_WalkLeft", "Longs_WalkRight"], ["Longs_RunFwd", "Longs_RunBwd", "Longs_RunLeft", "Longs_RunRight"]),
        [
            new("Longs_Attack_RD2", "Longs_Attack_RD2", 0, 1f, [("S", 0.91581196f, 0.22711515f), ("F", 0.92528903f, 0.20294857f)]),
            new("Longs_Attack_p_RD", "Longs_Attack_p_RD", 1, 1f, [("F", 0.91127217f, 0.20108986f), ("S", 0.9209467f, 0.18012834f)]),
            new("Longs_Attack_p_R 0", "Longs_Attack_p_R", 2, 1f, [("S", 0.8753699f, 0.22487175f), ("F", 0.8740656f, 0.22405934f)]),
            new("Longs_Attack_LD", "Longs_Attack_LD", 3, 1f, [("F", 0.8884963f, 0.22410238f), ("S", 0.8674984f, 0.25647414f)]),
            new("Longs_Attack_L2", "Longs_Attack_L2", 4, 1f, [("F", 0.8973628f, 0.20936275f), ("S", 0.88760686f, 0.2299999f)]),
            new("Longs_Attack_D2", "Longs_Attack_D2", 5, 1f, [("F", 0.91793066f, 0.20615411f), ("S", 0.92410624f, 0.1988461f)]),
            new("Longs_Attack_Thrust2 0", "Longs_Attack_Thrust2", 6, 1f, [("S", 0.91018105f, 0.22128224f), ("F", 0.9038462f, 0.2428205f)]),
        ], Order(0, 1, 2, 3, 4, 5, 6), Order(0, 1, 2, 3, 4, 5, 6));

    public static readonly Family ShieldSword2 = new("ShieldSword2", S, F,
        new("SS_idle", ["SS_Strf_Walk_Fwd", "SS_Strf_Walk_Bwd", "SS_Strf_Walk_LF", "SS_Strf_Walk_RF"], ["SS_strafe_fwd", "SS_Strf_bwd", "SS_Strf_LF", "SS_Strf_RF"]),
        [
            new("Sword-Attack-R3", "Sword-Attack-R3", 0, 0.55f, [(S, 0.85f, 0.22902799f), (F, 0.85f, 0.22596157f)]),
            new("Sword-Attack-STAB", "Sword-Attack-R4", 3, 0.55f, [(S, 0.85f, 0.23076928f), (F, 0.85f, 0.23076928f)]),
            new("Sword-Attack-R7", "Sword-Attack-R7", 1, 0.55f, [(S, 0.85f, 0.23076928f), (F, 0.85f, 0.23076928f)]),
        ], Order(0, 1, 2, 3), Order(0, 1, 2, 3));

    public static readonly Family SingleHandBlade = new("SingleHandBlade", S, F,
        SharedOneHand,
        [
            new("Sword-Attack-R1", "Sword-Attack-R1", 6, 0.66f, [(S, 0.8434959f, 0.20269704f), (F, 0.85f, 0.1984657f)]),
            new("Sword-Attack-R2", "Sword-Attack-R2", 0, 0.66f, [(S, 0.8441211f, 0.20011842f), (F, 0.85f, 0.19482565f)]),
            new("Sword-Attack-R3", "Sword-Attack-R3", 1, 0.66f, [(S, 0.8105879f, 0.23938388f), (F, 0.85f, 0.18847167f)]),
            new("Sword-Attack-STAB", "Sword-Attack-R4", 5, 0.66f, [(S, 0.83998096f, 0.20142245f), (F, 0.85f, 0.18829167f)]),
            new("Sword-Attack-R5", "Sword-Attack-R5", 2, 0.66f, [(S, 0.83585095f, 0.20883918f), (F, 0.85f, 0.19616187f)]),
            new("Sword-Attack-R6", "Sword-Attack-R6", 3, 0.66f, [(S, 0.84121287f, 0.2038455f), (F, 0.85f, 0.19211185f)]),
            new("Sword-Attack-R7", "Sword-Attack-R7", 4, 0.66f, [(S, 0.8417235f, 0.2048552f), (F, 0.85f, 0.19379783f)]),
        ], Order(6, 0, 1, 5, 2, 3, 4), Order(6, 0, 1, 5, 2, 4, 3));

    public static readonly Family SingleHandSlow = new("SingleHandSlow", S, F,
        SharedOneHand with { Idle = SlowSwordIdle },
        [
            new("Attack_Move_slow_L_1", "Attack_Move_slow_L_1", 0, 1f, [(S, 0.85f, 0.25f), (F, 0.85f, 0.25f)]),
            new("Attack_Move_slow_Lup", "Attack_Move_slow_Lup", 1, 1f, [(S, 0.84999996f, 0.23117876f), (F, 0.84999996f, 0.22681308f)]),
            new("Attack_Move_slow_Rdown_1", "Attack_Move_slow_Rdown_1", 2, 1f, [(S, 0.84999996f, 0.23345947f), (F, 0.84999996f, 0.2361803f)]),
        ], Order(0, 1, 2), Order(2, 1, 0), DefaultStyle: 1);

    public static IReadOnlyList<Family> Families { get; } = [Katana, Dagger, LongSword, ShieldSword2, SingleHandBlade, SingleHandSlow];

    /// <summary>The shield family's block: its state and clip, style 2 from locomotion.</summary>
    public const string BlockState = "SS_Shield_Block_Idle";

    public const int BlockStyle = 2;

    public static IEnumerable<ControllerTable> All() => Families.Select(Table);

    private static Condition Style(int style) => new("AttackStyle", "Greater", style - 0.5f);

    private static Condition StyleBelow(int style) => new("AttackStyle", "Less", style + 0.5f);

    private static readonly Condition Attacking = new("Attacking", "If");
    private static readonly Condition NotAttacking = new("Attacking", "IfNot");
    private static readonly Condition Secondary = new("UseSecondary", "If");
    private static readonly Condition NoSecondary = new("UseSecondary", "IfNot");
    private static readonly Condition Faster = new("Magnitude", "Greater", 0.5f);
    private static readonly Condition Slower = new("Magnitude", "Less", 0.5f);
    private static readonly Condition NotFaster = new("Magnitude", "LessOrEqual", 0.5f);

    private static Transition When(string from, string to, float seconds, params Condition[] conditions) => new(from, to, seconds, null, conditions);

    internal static ControllerTable Table(Family f)
    {
        string slow = f.SlowState, fast = f.FastState;
        string Dest(string to) => to is "S" or S ? slow : fast;
        var m = f.Moves;
        var states = new List<State>
        {
            new(slow, [m.Idle, .. m.Walk], true, Slow, 1, "LocomotionCadence", true),
            new(fast, [m.Idle, .. m.Run], true, Fast, 1, "LocomotionCadence", true),
        };
        states.AddRange(f.Attacks.Select(a => new State(a.State, [a.Clip], false, 0, a.Speed, null, false)));
        bool shield = f == ShieldSword2;
        if (shield)
        {
            states.Add(new State(BlockState, [BlockState], false, 0, 0.6f, null, false));
        }
        var transitions = new List<Transition>();
        foreach (var (state, order) in new[] { (slow, f.SlowStyleOrder), (fast, f.FastStyleOrder) })
        {
            if (shield)
            {
                transitions.Add(When(state, BlockState, 0.12f, Secondary));
            }
            // A change of pace comes before an attack request.
            transitions.Add(state == slow ? When(slow, fast, Blend, Faster) : When(fast, slow, Blend, Slower));
            foreach (int style in order)
            {
                string to = shield && style == BlockStyle ? BlockState : f.Attacks.First(a => a.Style == style).State;
                transitions.Add(When(state, to, Blend, Attacking, Style(style), StyleBelow(style)));
            }
        }
        foreach (var a in f.Attacks)
        {
            if (shield)
            {
                transitions.Add(When(a.State, BlockState, 0.12f, Secondary));
            }
            foreach (var (to, exit, seconds) in a.Exits)
            {
                // A raised shield wins over the exit of the frame that sees it.
                transitions.Add(new Transition(a.State, Dest(to), seconds, exit, shield ? [NoSecondary] : []));
            }
        }
        if (shield)
        {
            foreach (int style in new[] { 0, 1, 3 })
            {
                transitions.Add(When(BlockState, f.Attacks.First(a => a.Style == style).State, 0.05f, NoSecondary, Attacking, Style(style), StyleBelow(style)));
            }
            transitions.Add(When(BlockState, fast, 0.06f, NoSecondary, NotAttacking, Faster));
            transitions.Add(When(BlockState, slow, 0.06f, NoSecondary, NotAttacking, NotFaster));
            // The block runs to its exit only while nothing above takes it: the shield dropped, an attack
            // requested, and a style other than 0, 1 and 3.
            transitions.Add(new Transition(BlockState, slow, 0.26038456f, 0.85f, [NoSecondary, Attacking, StyleBelow(0)]));
            transitions.Add(new Transition(BlockState, slow, 0.26038456f, 0.85f, [NoSecondary, Attacking, Style(2), StyleBelow(2)]));
            transitions.Add(new Transition(BlockState, slow, 0.26038456f, 0.85f, [NoSecondary, Attacking, Style(4)]));
        }
        return new ControllerTable(f.Name, [new Layer(LayerName, null, slow, states, transitions)])
        {
            Parameters =
            [
                ("X", "float", 0f), ("Y", "float", 0f), ("Magnitude", "float", 0f), ("LocomotionCadence", "float", 1f),
                ("Attacking", "bool", 0f), ("Reloading", "bool", 0f), ("UseSecondary", "bool", 0f),
                ("Attack", "int", 0f), ("SingleInsert", "int", 0f), ("AttackStyle", "int", f.DefaultStyle),
            ],
        };
    }
}
