/*
 * Checks that loading refuses an inventory with one broken rule, using that rule's exact text, and
 * accepts values lying just inside the limits. Each entry of the case table pairs an edit with the
 * message it must raise; the theory receives the entry's name, applies the edit to a fresh valid
 * inventory, loads it and compares. Validation ends at the first exception, so an edit must keep
 * the earlier checks satisfied to reach the rule it is aimed at. The remaining tests apply
 * accepted edits, call the motion check directly to find its depth limit, and edit a variant's
 * motion.
 */
using System.Text.Json.Nodes;
using Sorvik.CrowdAnimation.Graph;
using static Sorvik.Tests.Crowd.Graph.ControllerGraphFixture;

namespace Sorvik.Tests.Crowd.Graph;

public sealed class ControllerGraphValidationTests
{
    /// <summary>
    /// Several header rules share this text, so in a failing run the case name, not the message,
    /// tells which rule was involved.
    /// </summary>
    private const string Incomplete = "Incomplete or gameplay-admitted graph inventory.";

    /// <summary>
    /// Live array in fixture order: 0 is Idle to Move, 1 is Idle to Reload, 2 is the any-state
    /// transition to Idle. The cases address transitions by these positions.
    /// </summary>
    private static JsonArray Transitions(JsonObject inventory) => Layer(inventory)["transitions"]!.AsArray();

    /// <summary>
    /// State 0 is Idle, 1 is Move with the blend tree, 2 is Reload. Only effectiveMotion is edited
    /// and the separate motion copy stays valid, so a refusal shows that the effective one is
    /// checked.
    /// </summary>
    private static JsonObject StateMotion(JsonObject inventory, int state) => Layer(inventory)["states"]![state]!["effectiveMotion"]!.AsObject();

    /// <summary>
    /// Raises the count together with the list; otherwise the header check would fail first and the
    /// variant rule under test would not be reached.
    /// </summary>
    private static void AddThirdController(JsonObject inventory, JsonObject controller)
    {
        inventory["controllers"]!.AsArray().Add(controller);
        inventory["controllerCount"] = 3;
    }

    /// <summary>
    /// Names must be unique, because the index initialiser lets a later entry silently replace an
    /// earlier one. Some edits change several numbers to isolate one rule: with eligiblePositive 4,
    /// remaining 3 and sourceCount 3 the header holds, as 1 + 3 = 4, and only the two distinct
    /// sources disagree. Limits are crossed narrowly: a reload event at 1.0011 on a clip of length
    /// 1 is just past the 0.001 allowance. Messages ending in a path also prove which controller
    /// was blamed.
    /// </summary>
    private static readonly Dictionary<string, (Action<JsonObject> Mutate, string Message)> cases = new()
    {
        ["schema version 2"] = (i => i["schemaVersion"] = 2, Incomplete),
        ["not completed"] = (i => i["completed"] = false, Incomplete),
        ["qualified for gameplay"] = (i => i["qualifiedForGameplay"] = true, Incomplete),
        ["source count differs from remaining"] = (i => i["sourceCount"] = 3, Incomplete),
        ["eligible is not selected plus remaining"] = (i => i["eligiblePositive"] = 4, Incomplete),
        ["controller count differs"] = (i => i["controllerCount"] = 3, Incomplete),
        ["no selection identity"] = (i => i.Remove("selectionGuid"), Incomplete),
        ["a null controller entry"] = (i => { i["controllers"]!.AsArray().Add(null); i["controllerCount"] = 3; }, Incomplete),
        ["two controllers with one identity"] = (i => Variant(i)["guid"] = "ctrl-rifle", "Duplicate controller identity in graph inventory."),
        ["two primaries with one source"] = (i => Variant(i)["variantOf"] = "", "A source belongs to multiple graph controllers."),
        ["a variant of a variant"] = (i => AddThirdController(i, Controller("ctrl-rifle-shorter", "Assets/Shorter.overrideController", "ctrl-rifle-short",
            ["src-b"], ["Weapons/B.prefab"])), "Controller variant has no primary graph."),
        ["a variant of an unknown controller"] = (i => Variant(i)["variantOf"] = "ctrl-missing", "Controller variant has no primary graph."),
        ["a variant of itself"] = (i => Variant(i)["variantOf"] = "ctrl-rifle-short", "Controller variant has no primary graph."),
        ["a variant with another path for its source"] = (i => Variant(i)["sourcePaths"]![0] = "Weapons/B2.prefab", "Controller variant changed its source identity."),
        ["a variant with a source its primary lacks"] = (i => Variant(i)["sourceGuids"]![0] = "src-c", "Controller variant changed its source identity."),
        ["distinct sources differ from the count"] = (i => { i["eligiblePositive"] = 4; i["remaining"] = 3; i["sourceCount"] = 3; }, "Graph inventory source count changed."),

        ["no evaluator blocker"] = (i => Primary(i)["playbackBlockers"] = new JsonArray(), "Graph is missing identity or explicit gameplay blockers: " + PrimaryPath),
        ["an exporter error"] = (i => Primary(i)["errors"]!.AsArray().Add("Unreadable state"), "Graph is missing identity or explicit gameplay blockers: " + PrimaryPath),
        ["no base identity"] = (i => Primary(i)["baseGuid"] = "", "Graph is missing identity or explicit gameplay blockers: " + PrimaryPath),
        ["source paths shorter than sources"] = (i => Primary(i)["sourcePaths"]!.AsArray().RemoveAt(1), "Graph is missing identity or explicit gameplay blockers: " + PrimaryPath),
        ["an empty source identity"] = (i => Primary(i)["sourceGuids"]![1] = "", "Graph is missing identity or explicit gameplay blockers: " + PrimaryPath),
        ["no layers"] = (i => Primary(i)["layers"] = new JsonArray(), "Graph is missing identity or explicit gameplay blockers: " + PrimaryPath),
        ["no overrides list"] = (i => Variant(i).Remove("overrides"), "Graph is missing identity or explicit gameplay blockers: " + VariantPath),

        ["a clip listed twice"] = (i => Primary(i)["clips"]!.AsArray().Add(Clip("clip-idle", 1, 2f)), "Missing or duplicate clip identity in " + PrimaryPath),
        ["a clip without events list"] = (i => Primary(i)["clips"]![0]!.AsObject().Remove("events"), "Missing or duplicate clip identity in " + PrimaryPath),
        ["an event at a negative time"] = (i => Primary(i)["clips"]![3]!["events"]![0]!["time"] = -0.0001, "Invalid authored clip event in " + PrimaryPath),
        ["an event past the end"] = (i => Primary(i)["clips"]![3]!["events"]![0]!["time"] = 1.0011, "Invalid authored clip event in " + PrimaryPath),
        ["an event without a name"] = (i => Primary(i)["clips"]![3]!["events"]![0]!["functionName"] = "", "Invalid authored clip event in " + PrimaryPath),

        ["an override whose original is not a clip"] = (i => Variant(i)["overrides"]![0]!["originalLocalId"] = 44, "Ambiguous or missing override clip in " + VariantPath),
        ["an override whose replacement is not a clip"] = (i => Variant(i)["overrides"]![0]!["replacementGuid"] = "clip-other", "Ambiguous or missing override clip in " + VariantPath),
        ["two overrides of one clip"] = (i => Variant(i)["overrides"]!.AsArray().Add(Override("clip-reload", 4, "clip-idle", 1)), "Ambiguous or missing override clip in " + VariantPath),

        ["a trigger parameter"] = (i => Primary(i)["parameters"]![3]!["type"] = "Trigger", "Unsupported or duplicate graph parameter in " + PrimaryPath),
        ["a parameter declared twice"] = (i => Primary(i)["parameters"]!.AsArray().Add(Parameter("Speed", "Int")), "Unsupported or duplicate graph parameter in " + PrimaryPath),

        ["a layer out of position"] = (i => Layer(i)["index"] = 1, "Incomplete layer graph in " + PrimaryPath),
        ["an unresolved layer"] = (i => Layer(i)["reachabilityComplete"] = false, "Incomplete layer graph in " + PrimaryPath),
        ["a layer without transitions list"] = (i => Layer(i).Remove("transitions"), "Incomplete layer graph in " + PrimaryPath),
        ["a state path twice"] = (i => Layer(i)["states"]![1]!["path"] = "Base.Idle", "Duplicate or missing graph state in " + PrimaryPath),
        ["a default state that is not a state"] = (i => Layer(i)["defaultState"] = "Base.Sprint", "Layer default state is absent in " + PrimaryPath),

        ["order indices 0, 1, 1"] = (i => Transitions(i).Add(Transition("Base.Idle", "Base.Move", 1)), "Transition order changed in " + PrimaryPath),
        ["order indices 1 alone"] = (i => Transitions(i)[2]!["orderIndex"] = 1, "Transition order changed in " + PrimaryPath),
        ["an any-state source of another layer"] = (i => Transitions(i)[2]!["source"] = "Upper.AnyState", "Unsupported graph transition in " + PrimaryPath),
        ["an any-state source without the flag"] = (i => Transitions(i)[2]!["anyState"] = false, "Unsupported graph transition in " + PrimaryPath),
        ["an exit transition"] = (i => Transitions(i)[0]!["isExit"] = true, "Unsupported graph transition in " + PrimaryPath),
        ["an entry transition"] = (i => Transitions(i)[0]!["entry"] = true, "Unsupported graph transition in " + PrimaryPath),
        ["a destination that is not a state"] = (i => Transitions(i)[0]!["destination"] = "Base.Sprint", "Unsupported graph transition in " + PrimaryPath),
        ["a negative order index"] = (i => Transitions(i)[0]!["orderIndex"] = -1, "Unsupported graph transition in " + PrimaryPath),
        ["a not-equal condition"] = (i => Transitions(i)[0]!["conditions"]![0]!["mode"] = "NotEqual", "Unknown graph transition condition in " + PrimaryPath),
        ["a condition on an undeclared parameter"] = (i => Transitions(i)[1]!["conditions"]![0]!["parameter"] = "Fire", "Unknown graph transition condition in " + PrimaryPath),

        ["a state without effective motion"] = (i => Layer(i)["states"]![0]!.AsObject().Remove("effectiveMotion"), "Missing or recursive motion in " + PrimaryPath),
        ["a motion clip that is not a clip"] = (i => StateMotion(i, 0)["clipLocalId"] = 11, "Effective motion clip is missing in " + PrimaryPath),
        ["a freeform blend"] = (i => StateMotion(i, 1)["blendType"] = "FreeformCartesian2D", "Unsupported effective motion in " + PrimaryPath),
        ["a blend without children"] = (i => StateMotion(i, 1)["children"] = new JsonArray(), "Unsupported effective motion in " + PrimaryPath),
        ["an unknown motion kind"] = (i => StateMotion(i, 0)["kind"] = "Direct", "Unsupported effective motion in " + PrimaryPath),
        ["a blend child at time scale 0"] = (i => StateMotion(i, 1)["children"]![0]!["timeScale"] = 0, "Unsupported blend child in " + PrimaryPath),
        ["a mirrored blend child"] = (i => StateMotion(i, 1)["children"]![1]!["mirror"] = true, "Unsupported blend child in " + PrimaryPath),
        ["a blend child naming a missing clip"] = (i => StateMotion(i, 1)["children"]![1]!["motion"]!["clipGuid"] = "clip-walk-l", "Effective motion clip is missing in " + PrimaryPath),
    };

    /// <summary>
    /// Passes only names, since strings can be serialised by the test runner and listed as separate
    /// cases, whereas the delegates in the table cannot.
    /// </summary>
    public static TheoryData<string> Cases() => [.. cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachBrokenRuleRaisesItsOwnText(string name)
    {
        // A new inventory for each case keeps one edit from leaking into the next.
        var inventory = Inventory();
        cases[name].Mutate(inventory);

        // Assert.Throws accepts this exact exception type only, so a parsing error or a null
        // reference caused by the edit would fail the test.
        var error = Assert.Throws<InvalidOperationException>(() => Load(inventory));
        Assert.Equal(cases[name].Message, error.Message);
    }

    /// <summary>
    /// Each name must equal a label of the switch in BoundaryValuesPass. A name without a label
    /// would leave the inventory unedited and pass without testing anything.
    /// </summary>
    public static TheoryData<string> AcceptedVariations() =>
    [
        "event at length + 0.001",
        "a variant with its primary's source and path",
        "a motion of kind None",
        "an override replaced again by a later one",
        "untyped conditions against any parameter type",
    ];

    [Theory]
    [MemberData(nameof(AcceptedVariations))]
    public void BoundaryValuesPass(string name)
    {
        var inventory = Inventory();
        switch (name)
        {
            case "event at length + 0.001":
                // The reload clip has length 1, so 1.001 is the last accepted time; the table
                // above shows 1.0011 being refused.
                Primary(inventory)["clips"]![3]!["events"]![0]!["time"] = 1.001;
                // Added in float because the length is the float 0.7f; a decimal 0.701 need not
                // round to the same value.
                Primary(inventory)["clips"]![4]!["events"]![0]!["time"] = 0.7f + 0.001f;
                break;
            case "a variant with its primary's source and path":
                // Needs no edit: the fixture's variant already lists src-b with Weapons/B.prefab,
                // the same pairing as in its primary.
                break;
            case "a motion of kind None":
                // This motion names neither a clip nor children, so it passes only if kind None
                // skips the clip lookup and the blend checks.
                Layer(inventory)["states"]![2]!["effectiveMotion"] = new JsonObject { ["kind"] = "None" };
                break;
            case "an override replaced again by a later one":
                // The originals clip-reload:4 and clip-reload-short:5 differ, and all clips named
                // are in the list, so neither the duplicate nor the missing-clip rule applies. A
                // chain is therefore valid input.
                Variant(inventory)["overrides"]!.AsArray().Add(Override("clip-reload-short", 5, "clip-idle", 1));
                break;
            case "untyped conditions against any parameter type":
                // Puts "If" on the Float parameter Speed and, below, "Equals" on the Bool
                // parameter Reload. The mode must be a known one and the parameter declared, but
                // the two are not checked against each other.
                Transitions(inventory)[0]!["conditions"]![0]!["mode"] = "If";
                Transitions(inventory)[1]!["conditions"]![0]!["mode"] = "Equals";
                break;
        }

        var data = Load(inventory);
        // Reaching this line already means that validation raised nothing; the count confirms that
        // both controllers were kept.
        Assert.Equal(2, data.Controllers!.Length);
    }

    /// <summary>
    /// Finds the exact nesting limit. Sixteen blends around one clip make 17 motions from root to
    /// leaf and pass; one more blend makes 18 and is refused with the same text as a missing
    /// motion.
    /// </summary>
    [Fact]
    public void SixteenNestedBlendLevelsPassAndSeventeenDoNot()
    {
        // Built with the same ClipKey function that validation relies on, so the leaf clip is
        // found and depth is the only thing that can fail.
        var clipKeys = new HashSet<string>(StringComparer.Ordinal) { AutomatedControllerData.ClipKey("clip-idle", 1) };
        // Builds from the inside out: it starts with the clip, and each pass wraps the previous
        // result, so the last blend created is the root. Nest(0) would be the bare clip.
        AutomatedGraphMotion Nest(int blendLevels)
        {
            var motion = new AutomatedGraphMotion { Kind = "Clip", ClipGuid = "clip-idle", ClipLocalId = 1 };
            for (int i = 0; i < blendLevels; i++)
            {
                // The blend type and the time scale of 1 satisfy the other motion rules, which
                // would otherwise raise their own messages before the depth limit is met.
                motion = new AutomatedGraphMotion
                {
                    Kind = "BlendTree",
                    BlendType = "SimpleDirectional2D",
                    Children = [new AutomatedGraphMotionChild { TimeScale = 1f, Motion = motion }],
                };
            }
            return motion;
        }

        // Calls the check directly, so the clip keys and the path that ends the message are
        // supplied by hand and no full inventory is needed.
        AutomatedControllerData.ValidateMotion(Nest(16), clipKeys, "Deep.controller", 0);
        var error = Assert.Throws<InvalidOperationException>(() => AutomatedControllerData.ValidateMotion(Nest(17), clipKeys, "Deep.controller", 0));
        Assert.Equal("Missing or recursive motion in Deep.controller", error.Message);
    }

    [Fact]
    public void MotionClipsAreJudgedBeforeOverrides()
    {
        // The variant's reload state names the original clip; a state naming only the replacement's key still
        // passes because the replacement is one of the controller's clips, while a key outside them fails.
        var inventory = Inventory();
        // The key clip-reload-short:5 is in the variant's clip list, so the state may name it even
        // though it is the target of an override.
        Variant(inventory)["layers"]![0]!["states"]![2]!["effectiveMotion"] = ClipMotion("clip-reload-short", 5);
        Assert.Equal(2, Load(inventory).Controllers!.Length);

        // Both halves exist, but in different clips: the guid belongs with id 5 and id 4 belongs
        // to clip-reload. Only the pair counts, so clip-reload-short:4 is missing. The message
        // carries the variant's path because the primary's layer was not edited.
        Variant(inventory)["layers"]![0]!["states"]![2]!["effectiveMotion"] = ClipMotion("clip-reload-short", 4);
        Assert.Equal("Effective motion clip is missing in " + VariantPath, Assert.Throws<InvalidOperationException>(() => Load(inventory)).Message);
    }
}
