/*
 * Builds the animation controllers as plain immutable records and writes them out as one JSON
 * file. All assembles the tables, using small builders for the states, transitions, layers and
 * whole families that several controllers share, and appends the tables of the other controller
 * classes. Write walks that list from controller to layer to state and transition, and
 * ControllerGraphExport reads the same list with SourcePaths and RangedParameters for its own
 * inventory. States, clips, parameters and families are tied together by exact strings, so a
 * rename has to be made wherever the name is used.
 */
using Sorvik.ContentGen.Formats;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// Parameter has to name a parameter of the controller. Threshold counts only for the ordering
/// modes: "If" and "IfNot" test a bool, and Write leaves their threshold out. ControllerGraphExport
/// throws on a mode other than those two, Greater, Less, GreaterOrEqual and LessOrEqual, so a new
/// mode needs a case there as well.
/// </summary>
internal sealed record Condition(string Parameter, string Mode, float Threshold = 0);

/// <summary>
/// Duration comes before ExitTime here, while the Exit helper takes them the other way round; both
/// are floats, so a swap still compiles. A null ExitTime means the conditions alone decide, and
/// ExitRepeats is then not written.
/// </summary>
internal sealed record Transition(string From, string To, float Duration, float? ExitTime, IReadOnlyList<Condition> Conditions, bool ExitRepeats = true);

/// <summary>
/// Blend decides how the rest is read. When true, Clips holds five children in the order idle,
/// forward, backward, left, right, placed at Radius from the centre; the graph export throws on
/// another count. When false, Clips[0] is the clip played and Radius has no effect.
/// </summary>
internal sealed record State(string Name, IReadOnlyList<string> Clips, bool Blend, float Radius, float Speed, string? SpeedParameter, bool Loops);

/// <summary>
/// Default and both ends of each transition must be names from States, since they are written as
/// bare strings. The order of Transitions is data too: the graph export numbers the transitions
/// leaving one state by their position in this list.
/// </summary>
internal sealed record Layer(string Name, string? Mask, string Default, IReadOnlyList<State> States, IReadOnlyList<Transition> Transitions);

/// <summary>
/// For a weapon family, Name is also the key into SourcePaths and the value matched against a
/// weapon's Family, so the three must agree to the letter.
/// </summary>
internal sealed record ControllerTable(string Name, IReadOnlyList<Layer> Layers)
{
    /// <summary>Parameters with their types and defaults; none gives the ranged families' set.</summary>
    public IReadOnlyList<(string Name, string Type, float Default)>? Parameters { get; init; }
}

/// <summary>
/// The weapon family controllers and the coward's: two layers (the lower body plays locomotion; the upper body,
/// masked to the spine and above, plays copies of it and the family's actions) with the families' exact blend
/// radii, action speeds, exit times and transition durations. Written as the engine's controller file; a state
/// names its clips by name, or by clip key where the name is not the clip's alone.
/// </summary>
internal static class ControllerTables
{
    /// <summary>
    /// The graph export hashes this text into the mask's identity, so changing the path also
    /// changes that identity. Controllers defined in other classes use the same constant.
    /// </summary>
    public const string UpperBodyMask = "Root/Hips/Spine_01";
    /// <summary>
    /// Slow and Fast are blend radii: the forward child sits at (0, 0.15) in the slow blend and at
    /// (0, 0.5) in the fast one. Blend is the usual transition duration and has nothing to do with
    /// the State property of the same name.
    /// </summary>
    private const float Slow = 0.15f, Fast = 0.5f, Blend = 0.25f;

    /// <summary>
    /// Faster and Slower are both strict, so at exactly 0.5 neither holds and the layer stays in
    /// the movement state it is in: 0.51 leads to the run, 0.49 back to the walk.
    /// </summary>
    private static readonly Condition Faster = new("Magnitude", "Greater", 0.5f);
    private static readonly Condition Slower = new("Magnitude", "Less", 0.5f);
    /// <summary>
    /// Unlike Faster, this also holds at exactly 0.5, a value at which a layer already in
    /// FastMovement stays there.
    /// </summary>
    private static readonly Condition AtSpeed = new("Magnitude", "GreaterOrEqual", 0.5f);
    private static readonly Condition Reloading = new("Reloading", "If");
    private static readonly Condition Bolting = new("isBolting", "If");
    private static readonly Condition NotBolting = new("isBolting", "IfNot");
    /// <summary>
    /// MoreShells and NoShells split the values of SingleInsert between them: 1 continues the
    /// insert loop, 0 closes it. As SingleInsert is an integer, NoShellsLeft accepts the same
    /// values as NoShells. The graph export turns SingleInsert into a float parameter for
    /// controllers that compare it this way.
    /// </summary>
    private static readonly Condition MoreShells = new("SingleInsert", "GreaterOrEqual", 1);
    private static readonly Condition NoShells = new("SingleInsert", "Less", 1);
    private static readonly Condition NoShellsLeft = new("SingleInsert", "LessOrEqual", 0);

    /// <summary>
    /// The order of the clips is their direction: idle, forward, backward, left, right. Reordering
    /// them would still run but would play the wrong clip for a direction. The prefix p picks the
    /// clip set, so "Rifle" gives Rifle_WalkFwdLoop as the forward child.
    /// </summary>
    private static State SlowMovement(string p) =>
        new("SlowMovement", [p + "_Idle", p + "_WalkFwdLoop", p + "_WalkBwdLoop", p + "_StrafeLeftLoop", p + "_StrafeRightLoop"], true, Slow, 1, "LocomotionCadence", true);

    /// <summary>The run blend; <paramref name="leftForRight"/> plays the left strafe run for the right child too.</summary>
    private static State FastMovement(string p, bool leftForRight) =>
        new("FastMovement", [p + "_Idle", p + "_RunFwdLoop", p + "_RunBwdLoop", p + "_StrafeRunLeftLoop", leftForRight ? p + "_StrafeRunLeftLoop" : p + "_StrafeRunRightLoop"],
            true, Fast, 1, "LocomotionCadence", true);

    /// <summary>
    /// Name and clip are separate so that two states can play one clip, as "ShotgunInsert" and
    /// "ShotgunInsert 3" do.
    /// </summary>
    private static State Action(string name, string clip, float speed) => new(name, [clip], false, 0, speed, null, false);

    /// <summary>
    /// Serves as the default state in layers without a locomotion blend, such as the upper body of
    /// the one-armed pistol, which returns here after its reload.
    /// </summary>
    private static State Hold(string name, string clip) => new(name, [clip], false, 0, 1, null, true);

    /// <summary>The upper states of the single-insert rifles and the shotgun: locomotion, two insert states, and what closes the loop.</summary>
    private static State[] InsertLoop(State close) =>
        [SlowMovement("Rifle"), FastMovement("Rifle", true), Action("ShotgunInsert", "ShotgunInsert", 0.7f), Action("ShotgunInsert 3", "ShotgunInsert", 0.7f), close];

    /// <summary>
    /// Sets no exit time, so the transition does not wait for a point in the clip.
    /// </summary>
    private static Transition When(string from, string to, float duration, params Condition[] conditions) => new(from, to, duration, null, conditions);

    /// <summary>
    /// Takes the exit time first and the duration second, then swaps them into the record's order.
    /// Without conditions, the exit time is the only thing the transition waits for.
    /// </summary>
    private static Transition Exit(string from, string to, float exitTime, float duration, params Condition[] conditions) => new(from, to, duration, exitTime, conditions);

    /// <summary>
    /// Has no mask. Its state names, speed tests and durations match those of the upper-body
    /// locomotion copies, so both layers change between walk and run on the same values. Its right
    /// strafe run keeps its own clip, whereas the rifle upper bodies play the left one for both
    /// sides.
    /// </summary>
    internal static Layer Lower(string p) => new("LowerBody", null, "SlowMovement", [SlowMovement(p), FastMovement(p, false)],
        [When("SlowMovement", "FastMovement", Blend, Faster), When("FastMovement", "SlowMovement", Blend, Slower)]);

    /// <summary>Authoring path of each weapon family's controller, written as the controller's "source".</summary>
    public static readonly IReadOnlyDictionary<string, string> SourcePaths = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["RifleBolt"] = "Assets/Animations/Pistol/RifleBolt.controller",
        ["PistolOneArm"] = "Assets/Animations/Pistol/PistolOneArm.controller",
        ["RevolverSingleBolt"] = "Assets/Animations/Pistol/RevolverSingleBolt.controller",
        ["RifleMagazine"] = "Assets/Animations/Pistol/Rifle.controller",
        ["RifleBoltSingleReload"] = "Assets/Animations/Pistol/RifleBoltSingleReload.controller",
        ["PistolMagazine"] = "Assets/Animations/Pistol/Pistol.controller",
        ["SingleHandBlade"] = "Assets/Animations/SingleHandBlade.controller",
        ["RevolverSingle"] = "Assets/Animations/Pistol/RevolverSingle.controller",
        ["ShieldSword2"] = "Assets/Animations/ShieldSword2.controller",
        ["LongSword"] = "Assets/Animations/LongSword.controller",
        ["SingleHandSlow"] = "Assets/Animations/SingleHandSlow.controller",
        ["Shotgun"] = "Assets/Animations/Pistol/Shotgun.controller",
        ["Katana"] = "Assets/Animations/Katana.controller",
        ["RifleSingleReload"] = "Assets/Animations/Pistol/RifleSingleReload.controller",
        ["Dagger"] = "Assets/Animations/Dagger.controller",
    };

    /// <summary>
    /// Creates new records on each call, in the order in which they are written. In the insert
    /// loops, SingleInsert of 1 or more swaps between the two insert states at their exit times,
    /// which repeats the clip without a self-transition; below 1, a transition without exit time
    /// goes to the closing bolt or pump. In RifleBolt the reload also requires NotBolting, so with
    /// both flags set only the bolt transition passes. "coward" has no entry in SourcePaths, so it
    /// is written without a source and the graph export skips it.
    /// </summary>
    public static IReadOnlyList<ControllerTable> All() =>
    [
        Magazine("RifleMagazine", "Rifle", true, "Rifle_Reload_2", 0.93435144f, 0.21350956f, 0.92872995f, 0.2431612f),
        Magazine("PistolMagazine", "Pistol", false, "Pistol_Reload_2", 0.9270997f, 0.24999976f, 0.91938955f, 0.2857957f),
        new("PistolOneArm", [Lower("Pistol"), new("UpperBody", UpperBodyMask, "Armed-Idle-Pistol-R",
            [Hold("Armed-Idle-Pistol-R", "Armed-Idle-Pistol-R"), Action("Pistol_Reload_2", "Pistol_Reload_2", 0.65f)],
            [When("Armed-Idle-Pistol-R", "Pistol_Reload_2", Blend, Reloading), Exit("Pistol_Reload_2", "Armed-Idle-Pistol-R", 0.92991054f, 0.25000095f)])]),
        new("RifleBolt", [Lower("Rifle"), new("UpperBody", UpperBodyMask, "SlowMovement",
            [SlowMovement("Rifle"), FastMovement("Rifle", true), Action("Rifle_Reload_NOBOLT", "Rifle_Reload_NOBOLT", 0.65f), Action("Rifle_Bolt", "Rifle_Bolt", 0.55f)],
            [
                When("SlowMovement", "FastMovement", Blend, Faster),
                When("SlowMovement", "Rifle_Bolt", Blend, Bolting),
                When("SlowMovement", "Rifle_Reload_NOBOLT", Blend, Reloading, NotBolting),
                When("FastMovement", "SlowMovement", Blend, Slower),
                When("FastMovement", "Rifle_Bolt", Blend, Bolting),
                When("FastMovement", "Rifle_Reload_NOBOLT", Blend, Reloading, NotBolting),
                new("Rifle_Reload_NOBOLT", "Rifle_Bolt", 0.1222198f, 0.9303779f, [], false),
                new("Rifle_Bolt", "SlowMovement", 0.2f, 0.9069361f, [], false),
                new("Rifle_Bolt", "FastMovement", 0.2f, 0.90161663f, [], false),
            ])]),
        Revolver("RevolverSingle", 0.6f, false, 0.8732739f, 0.19089162f, 0.87720644f, 0.18263173f, 0.19590247f, 0.2125479f, 0.8963842f, 0.20991492f),
        Revolver("RevolverSingleBolt", 0.55f, true, 0.8862039f, 0.16872609f, 0.8939618f, 0.15764332f, 0.22714365f, 0.20583868f, 0.9172663f, 0.19016385f),
        new("RifleBoltSingleReload", [Lower("Rifle"), new("UpperBody", UpperBodyMask, "SlowMovement",
            InsertLoop(Action("Bolt", "Rifle_Bolt", 0.55f)),
            [
                When("SlowMovement", "FastMovement", Blend, Faster),
                When("SlowMovement", "ShotgunInsert", Blend, Reloading),
                When("SlowMovement", "Bolt", Blend, Bolting),
                When("FastMovement", "SlowMovement", Blend, Slower),
                When("FastMovement", "Bolt", Blend, Bolting),
                Exit("FastMovement", "ShotgunInsert", 0.85f, Blend, AtSpeed, Reloading),
                Exit("ShotgunInsert", "ShotgunInsert 3", 0.88858193f, 0.16944444f, MoreShells),
                When("ShotgunInsert", "Bolt", 0.18487322f, NoShells),
                Exit("ShotgunInsert 3", "ShotgunInsert", 0.899083f, 0.15328479f, MoreShells),
                When("ShotgunInsert 3", "Bolt", 0.1905458f, NoShells),
                Exit("Bolt", "FastMovement", 0.893153f, 0.24317348f),
                Exit("Bolt", "SlowMovement", 0.89222366f, 0.22888803f),
            ])]),
        new("Shotgun", [Lower("Rifle"), new("UpperBody", UpperBodyMask, "SlowMovement",
            InsertLoop(Action("ShotgunPumpNEW", "ShotgunPumpNEW", 0.95f)),
            [
                When("SlowMovement", "FastMovement", Blend, Faster),
                When("SlowMovement", "ShotgunInsert", Blend, Reloading),
                When("SlowMovement", "ShotgunPumpNEW", Blend, Bolting),
                When("FastMovement", "SlowMovement", Blend, Slower),
                When("FastMovement", "ShotgunPumpNEW", Blend, Bolting),
                When("ShotgunInsert", "ShotgunPumpNEW", 0.21296287f, NoShellsLeft),
                When("ShotgunInsert 3", "ShotgunPumpNEW", 0.2166667f, NoShellsLeft),
                Exit("FastMovement", "ShotgunInsert", 0.85f, Blend, AtSpeed, Reloading),
                Exit("ShotgunInsert", "ShotgunInsert 3", 0.903421044f, 0.148245692f, MoreShells),
                Exit("ShotgunInsert 3", "ShotgunInsert", 0.909356773f, 0.139766097f, MoreShells),
                Exit("ShotgunPumpNEW", "FastMovement", 0.850000083f, 0.18996489f),
            ])]),
        new("RifleSingleReload", [Lower("Rifle"), new("UpperBody", UpperBodyMask, "SlowMovement",
            InsertLoop(Action("Bolt", "Rifle_Bolt", 0.55f)),
            [
                When("SlowMovement", "FastMovement", Blend, Faster),
                When("SlowMovement", "ShotgunInsert", Blend, Reloading),
                When("FastMovement", "SlowMovement", Blend, Slower),
                When("ShotgunInsert", "Bolt", 0.22465885f, NoShellsLeft),
                When("ShotgunInsert 3", "Bolt", 0.20891535f, NoShellsLeft),
                Exit("FastMovement", "ShotgunInsert", 0.85f, Blend, AtSpeed, Reloading),
                Exit("ShotgunInsert", "ShotgunInsert 3", 0.912324548f, 0.135526419f, MoreShells),
                Exit("ShotgunInsert 3", "ShotgunInsert", 0.900453269f, 0.160964847f, MoreShells),
                Exit("Bolt", "FastMovement", 0.899317861f, 0.22534132f),
                Exit("Bolt", "SlowMovement", 0.898255944f, 0.219522357f),
            ])]),
        new("coward", [new("Base", null, "Idle", [Hold("Idle", "Unarmed_Idle"), new("Run", ["Unarmed_RunFwdLoop"], false, 0, 1, "LocomotionCadence", true)],
            [When("Idle", "Run", Blend, new Condition("Magnitude", "Greater", 0.05f)), When("Run", "Idle", Blend, new Condition("Magnitude", "LessOrEqual", 0.05f))])]),
        .. MeleeControllerTables.All(),
        .. ZombieControllerTables.All(),
        .. ProjectileControllerTables.All(),
        .. ContinuousControllerTables.All(),
        .. DyingControllerTables.All(),
        .. ClimbControllerTables.All(),
    ];

    /// <summary>
    /// The reload string names both the state and its clip. The two ways out of the reload carry no
    /// speed test, so the movement state entered may not suit the current speed; its own transition
    /// then corrects it. Landing in FastMovement at Magnitude 0.2, for example, meets Slower and
    /// goes on to SlowMovement.
    /// </summary>
    private static ControllerTable Magazine(string name, string p, bool leftForRight, string reload, float slowExit, float slowSeconds, float fastExit, float fastSeconds) =>
        new(name, [Lower(p), new("UpperBody", UpperBodyMask, "SlowMovement",
            [SlowMovement(p), FastMovement(p, leftForRight), Action(reload, reload, 0.7f)],
            [
                When("SlowMovement", "FastMovement", Blend, Faster),
                When("SlowMovement", reload, Blend, Reloading),
                When("FastMovement", "SlowMovement", Blend, Slower),
                When("FastMovement", reload, Blend, Reloading),
                Exit(reload, "SlowMovement", slowExit, slowSeconds),
                Exit(reload, "FastMovement", fastExit, fastSeconds),
            ])]);

    /// <summary>
    /// The nine floats are the bolt's speed, an exit time and duration for each insert state, the
    /// two durations into the bolt, and the bolt's own exit time and duration. The compiler cannot
    /// tell them apart, so keep to this order when adding a family.
    /// </summary>
    private static ControllerTable Revolver(string name, float boltSpeed, bool boltFromIdle, float insertExit, float insertBlend, float alternateExit, float alternateBlend,
        float insertClose, float alternateClose, float boltExit, float boltSeconds)
    {
        var transitions = new List<Transition> { When("Armed-Idle-Pistol-R", "Pistol_Insert", Blend, Reloading) };
        // Only RevolverSingleBolt passes true. For RevolverSingle the bolt state can be entered
        // only from an insert state. The transition is added here so that it directly follows the
        // reload among those leaving the idle state.
        if (boltFromIdle)
        {
            transitions.Add(When("Armed-Idle-Pistol-R", "Pisto_Bolt", Blend, Bolting));
        }
        // With SingleInsert at 2, Pistol_Insert runs to insertExit and hands over to Pistol_Insert
        // 0, which hands back at alternateExit while the count is still 1 or more. At 0 whichever
        // insert state is active goes to Pisto_Bolt without waiting for an exit time, and the bolt
        // then returns to idle.
        transitions.AddRange(
        [
            Exit("Pistol_Insert", "Pistol_Insert 0", insertExit, insertBlend, MoreShells),
            When("Pistol_Insert", "Pisto_Bolt", insertClose, NoShells),
            Exit("Pistol_Insert 0", "Pistol_Insert", alternateExit, alternateBlend, MoreShells),
            When("Pistol_Insert 0", "Pisto_Bolt", alternateClose, NoShells),
            Exit("Pisto_Bolt", "Armed-Idle-Pistol-R", boltExit, boltSeconds),
        ]);
        return new(name, [Lower("Pistol"), new("UpperBody", UpperBodyMask, "Armed-Idle-Pistol-R",
            [Hold("Armed-Idle-Pistol-R", "Armed-Idle-Pistol-R"), Action("Pistol_Insert", "Pistol_Insert", 0.7f), Action("Pistol_Insert 0", "Pistol_Insert", 0.7f), Action("Pisto_Bolt", "Pisto_Bolt", boltSpeed)],
            transitions)]);
    }

    /// <summary>
    /// Defaults are floats whatever the type: the graph export reads a bool as true when its value
    /// is not 0 and casts an int. LocomotionCadence starts at 1 because the movement states use it
    /// as their speed parameter. A condition on a new parameter needs an entry here, or in the
    /// table's own Parameters.
    /// </summary>
    internal static readonly (string Name, string Type, float Default)[] RangedParameters =
    [
        ("X", "float", 0f), ("Y", "float", 0f), ("Magnitude", "float", 0f), ("Attack", "float", 0f), ("LocomotionCadence", "float", 1f),
        ("Attacking", "bool", 0f), ("Reloading", "bool", 0f), ("UseSecondary", "bool", 0f), ("isBolting", "bool", 0f), ("SingleInsert", "int", 0f),
        ("AttackStyle", "int", 0f),
    ];

    /// <summary>The controller file ("sorvik.animator", version 1).</summary>
    public static byte[] Write()
    {
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.animator");
        w.WriteNumber("version", 1);
        w.WriteStartArray("controllers");
        foreach (var c in All())
        {
            w.WriteStartObject();
            w.WriteString("name", c.Name);
            if (SourcePaths.TryGetValue(c.Name, out var source))
            {
                w.WriteString("source", source);
            }
            w.WriteStartArray("parameters");
            // A table's own Parameters replace the ranged set entirely; the two are not merged.
            foreach (var (name, type, value) in c.Parameters ?? RangedParameters)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("type", type);
                w.WriteNumber("default", value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("layers");
            foreach (var l in c.Layers)
            {
                w.WriteStartObject();
                w.WriteString("name", l.Name);
                w.WriteNumber("weight", 1);
                if (l.Mask is not null)
                {
                    w.WriteString("mask", l.Mask);
                }
                w.WriteString("defaultState", l.Default);
                w.WriteStartArray("states");
                foreach (var s in l.States)
                {
                    w.WriteStartObject();
                    w.WriteString("name", s.Name);
                    // Only the radius and the ordered clip names are written for a blend, not the
                    // children's positions, so the order in Clips carries the directions into the
                    // file. SlowMovement gives radius 0.15 and five children, while a bolt state
                    // gives a single "clip".
                    if (s.Blend)
                    {
                        w.WriteStartObject("blend");
                        w.WriteNumber("radius", s.Radius);
                        w.WriteStartArray("children");
                        foreach (var child in s.Clips)
                        {
                            w.WriteStringValue(child);
                        }
                        w.WriteEndArray();
                        w.WriteEndObject();
                    }
                    else
                    {
                        w.WriteString("clip", s.Clips[0]);
                    }
                    w.WriteNumber("speed", s.Speed);
                    if (s.SpeedParameter is not null)
                    {
                        w.WriteString("speedParameter", s.SpeedParameter);
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("transitions");
                // Kept in table order, which is significant among transitions leaving the same
                // state.
                foreach (var t in l.Transitions)
                {
                    w.WriteStartObject();
                    w.WriteString("from", t.From);
                    w.WriteString("to", t.To);
                    w.WriteNumber("duration", t.Duration);
                    // A missing "exitTime" is how the file marks a transition that does not wait.
                    // The step from Rifle_Reload_NOBOLT to Rifle_Bolt, by contrast, gets duration
                    // 0.1222198, exitTime 0.9303779 and exitRepeats false.
                    if (t.ExitTime is { } e)
                    {
                        w.WriteNumber("exitTime", e);
                        w.WriteBoolean("exitRepeats", t.ExitRepeats);
                    }
                    w.WriteStartArray("conditions");
                    // The array is written even when empty, as for the return from a reload, which
                    // depends on its exit time alone.
                    foreach (var k in t.Conditions)
                    {
                        w.WriteStartObject();
                        w.WriteString("parameter", k.Parameter);
                        w.WriteString("mode", k.Mode);
                        // The mode goes out as the table has it, so GreaterOrEqual keeps its
                        // threshold of 1 here, while the graph export rewrites it as Greater with
                        // the next float below 1.
                        if (k.Mode is not ("If" or "IfNot"))
                        {
                            w.WriteNumber("threshold", k.Threshold);
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        // The bytes are taken after the root object is closed and before the using declaration
        // disposes json.
        return json.ToBytes();
    }
}
