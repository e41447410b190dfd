using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Ai;

// The behaviour profile (training, era, variance, flank side), the movement factors, the behaviour cadence, the
// on-screen test and the leg-IK policy.
public sealed partial class AI
{
    // Base training and era of each team value; teams beyond the table train at 0.5 in the modern era.
    private static readonly float[] TeamTraining =
    [
        0.5f, 0.14f, 0.74f, 0.34f, 0.34f, 0.34f, 0.34f, 0.34f, 0.74f, 0.74f, 0.14f, 0.5f, 0.62f, 0.62f, 0.74f, 0.62f,
        0.5f, 0.5f, 0.5f, 0.5f, 0.52f, 0.9f, 0.62f, 0.74f, 0.52f, 0.62f, 0.62f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f,
        0.62f, 0.52f, 0.52f, 0.34f, 0.34f, 0.9f, 0.74f, 0.74f,
    ];

    private static readonly float[] TeamEra =
    [
        0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0.5f, 0.5f, 0f, 0f, 1f, 1f, 1f, 1f,
        0f, 0f, 0f, 0f, 0f, 0f, 0.82f, 0.82f, 0.82f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f,
        1f, 0f, 0f, 0f, 0f, 0f, 0.82f, 0.82f, 0.82f, 0f,
    ];

    private static readonly string[] HistoricKeywords =
    [
        "ancient", "roman", "greek", "viking", "medieval", "knight", "samurai", "shogun", "feudal", "archer", "musketeer",
        "musket", "pirate", "colonial", "napoleonic", "civil_war", "civil war", "confederate", "western", "cowboy", "victorian",
    ];
    private static readonly string[] FirstWorldWarKeywords = ["ww1", "world_war_1", "world war 1", "great_war", "great war", "trench"];
    private static readonly string[] SecondWorldWarKeywords = ["ww2", "world_war_2", "world war 2", "1940", "second_world_war"];
    private static readonly string[] ModernKeywords = ["modern", "swat", "cyber", "future", "specops", "spec_ops"];
    private static readonly string[] EliteKeywords = ["swat", "special_forces", "special forces", "commando", "specops", "spec_ops", "elite", "veteran"];
    private static readonly string[] TrainedKeywords = ["soldier", "military", "marine", "officer", "samurai", "knight", "warrior", "guard", "police"];
    private static readonly string[] UntrainedKeywords = ["civilian", "civillian", "zombie", "gang", "robber"];
    private static readonly string[] GreenKeywords = ["recruit", "conscript", "militia", "peasant"];

    /// <summary>Base training level of a team (0.5 for teams outside the table).</summary>
    public static float GetTeamTraining(AiEnums.Team team) => (uint)team < (uint)TeamTraining.Length ? TeamTraining[(int)team] : 0.5f;

    /// <summary>Base character era of a team (0 modern, 1 ancient; 0 outside the table).</summary>
    public static float GetTeamEra(AiEnums.Team team) => (uint)team < (uint)TeamEra.Length ? TeamEra[(int)team] : 0f;

    /// <summary>Records the loadout's collection and skin names as the unit's character descriptor, when they exist.</summary>
    public void CaptureAiCharacterDescriptor(SkinSelector? loadout)
    {
        var collections = loadout?.sc;
        if (collections is null || (uint)loadout!.collectionNum >= (uint)collections.Length)
        {
            return;
        }
        var collection = collections[loadout.collectionNum];
        var skins = collection?.skins;
        if (skins is null || (uint)loadout.skinID >= (uint)skins.Length || skins[loadout.skinID] is not { } skin)
        {
            return;
        }
        aiCharacterDescriptor = collection!.ObjectName + " " + collection.Name + " " + skin.Name + " " + skin.Description;
    }

    /// <summary>
    /// Works out the unit's behaviour profile once: a flank side and a personality offset hashed from its identity,
    /// training and era from its team's tables adjusted by keywords of its character name, or an explicit training level.
    /// </summary>
    public void InitializeAiBehaviorProfile()
    {
        if (aiBehaviorProfileInitialized)
        {
            return;
        }
        uint h = unchecked((uint)InstanceId);
        h = unchecked((h ^ (h >> 16)) * 0x7FEB352Du);
        h ^= h >> 15;
        tacticalFlankSign = (h & 1u) != 0 ? 1 : -1;
        aiBehaviorVariance = ((h & 0x3FFu) / 1023f - 0.5f) * 0.16f;
        var team = selfTarget != null ? selfTarget!.team : AiEnums.Team.None;
        float training = GetTeamTraining(team);
        float era = GetTeamEra(team);
        string name = dismembermentVisualMesh != null ? dismembermentVisualMesh!.SceneObject.Name : SceneObject.Name;
        if (!string.IsNullOrEmpty(aiCharacterDescriptor))
        {
            name = aiCharacterDescriptor + " " + name;
        }
        if (name.Length > 0)
        {
            ApplyNameKeywords(name.ToLowerInvariant(), ref training, ref era);
        }
        aiTrainingLevel = Math.Clamp(aiTrainingOverride >= 0f ? aiTrainingOverride : training + aiBehaviorVariance, 0f, 1f);
        aiCharacterEra = Math.Clamp(era, 0f, 1f);
        aiBehaviorProfileInitialized = true;
    }

    private static void ApplyNameKeywords(string name, ref float training, ref float era)
    {
        if (ContainsAny(name, HistoricKeywords))
        {
            era = MathF.Max(era, 0.9f);
        }
        else if (ContainsAny(name, FirstWorldWarKeywords))
        {
            era = MathF.Max(era, 0.72f);
        }
        else if (ContainsAny(name, SecondWorldWarKeywords))
        {
            era = MathF.Max(era, 0.5f);
        }
        else if (ContainsAny(name, ModernKeywords))
        {
            era = MathF.Min(era, 0.08f);
        }
        if (ContainsAny(name, EliteKeywords))
        {
            training += 0.2f;
        }
        else if (ContainsAny(name, TrainedKeywords))
        {
            training += 0.1f;
        }
        if (ContainsAny(name, UntrainedKeywords))
        {
            training -= 0.12f;
        }
        else if (ContainsAny(name, GreenKeywords))
        {
            training -= 0.08f;
        }
    }

    private static bool ContainsAny(string text, string[] keywords)
    {
        foreach (var k in keywords)
        {
            if (text.Contains(k, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Sets the battle-scale factor on the unit's movement (at least 0.0001). Before the unit's first frame it is only
    /// remembered; afterwards speeds and distances change by the ratio to the factor in force.
    /// </summary>
    public void ApplyBattleScaleMovementFactor(float factor)
    {
        factor = MathF.Max(factor, 0.0001f);
        requestedBattleScaleMovementFactor = factor;
        if (!movementProfileStarted)
        {
            return;
        }
        float current = MathF.Max(battleScaleMovementFactor, 0.0001f);
        float tolerance = MathF.Max(MathF.Max(MathF.Abs(current), MathF.Abs(factor)) * 0.000001f, 8f * float.Epsilon);
        if (MathF.Abs(factor - current) < tolerance)
        {
            return;
        }
        battleScaleMovementFactor = factor;
        float ratio = factor / current;
        if (Movement is { } m)
        {
            m.maxSpeed *= ratio;
            m.acceleration *= ratio;
            m.endReachedDistance *= ratio;
            m.wallDist *= ratio;
        }
        if (old_movement_speed >= 0f)
        {
            old_movement_speed *= ratio;
        }
        if (originalMeleeArrivalDistance >= 0f)
        {
            originalMeleeArrivalDistance *= ratio;
        }
        if (navSpeedBeforeOverrideWeapon >= 0f)
        {
            navSpeedBeforeOverrideWeapon *= ratio;
        }
    }

    private void ApplyStartedMovementFactor() => ApplyBattleScaleMovementFactor(requestedBattleScaleMovementFactor);

    /// <summary>
    /// The movement profile of a unit that rose as a zombie: its walk scale (at least 0.01) and walk behaviour
    /// Moving. Once the unit's first frame has passed, its agent's speed changes by the ratio to the old scale, its
    /// acceleration is at least twice that speed, it may move, and its avoidance follows "aiAvoidance".
    /// </summary>
    public void ApplyReanimatedZombieMovementProfile(float scale)
    {
        scale = MathF.Max(scale, 0.01f);
        if (movementProfileStarted && Movement is { } m)
        {
            float ratio = scale / MathF.Max(walkSpeedScale, 0.01f);
            m.maxSpeed *= ratio;
            if (navSpeedBeforeOverrideWeapon > 0f)
            {
                navSpeedBeforeOverrideWeapon *= ratio;
            }
            m.acceleration = MathF.Max(m.acceleration, 2f * m.maxSpeed);
            m.canMove = true;
            if (avoidanceAgent != null)
            {
                m.SetAvoidanceEnabled(avoidanceAgent, AvoidanceSettingOn);
            }
        }
        walkSpeedScale = scale;
        wb = AiEnums.WalkBehaviour.Moving;
        css.walkBehaviour = AiEnums.WalkBehaviour.Moving;
        if (visual_mesh != null)
        {
            visual_mesh!.walkBehaviour = AiEnums.WalkBehaviour.Moving;
        }
    }

    /// <summary>Whether <see cref="DidBehaviorTick"/> would act now: nothing is scheduled yet, or its time has come.</summary>
    private bool BehaviorTickDue => !(nextBehaviorTick >= 0f && Time.TimeSinceLevelLoad < nextBehaviorTick);

    /// <summary>
    /// The behaviour cadence: true when the next tick is due, which is then scheduled <paramref name="interval"/> ±
    /// <paramref name="jitter"/> from now. The first call only schedules.
    /// </summary>
    public bool DidBehaviorTick(float interval, float jitter)
    {
        if (!BehaviorTickDue)
        {
            return false;
        }
        float now = Time.TimeSinceLevelLoad;
        float last = nextBehaviorTick;
        float r = jitter > 0f ? GameRandom.Range(-jitter, jitter) : 0f;
        nextBehaviorTick = now + interval + r;
        return last >= 0f;
    }

    /// <summary>Whether a unit-sized body at <paramref name="position"/> can be on the camera's screen.</summary>
    public bool checkPositionOnScreen(Camera camera, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(camera);
        float s = MathF.Max(BattleScaleCheats.GetActorScale(this), 0.0001f);
        var v = camera.WorldToViewportPoint(position);
        if (v.Z > -2f * s && v.Z < 2f * s)
        {
            return true;
        }
        if (v.Z <= -2f * s || v.Y >= 1.01f)
        {
            return false;
        }
        if (camera.WorldToViewportPoint(position + Vector3.UnitY * (2.5f * s)).Y < 0f)
        {
            return false;
        }
        var right = camera.Transform.Right;
        right.Y = 0f;
        float length = right.Length();
        right = length < 0.00001f ? Vector3.Zero : right / length;
        return !(camera.WorldToViewportPoint(position - right * s).X > 1f || camera.WorldToViewportPoint(position + right * s).X < 0f);
    }

    /// <summary>Puts the leg-IK switch back on.</summary>
    public static void ResetLegIkValidationPolicy() => EnableLegIkDuringAnimationMigration = true;

    /// <summary>The switch value a validation build would use for its launch arguments (nothing applies it).</summary>
    public static bool ResolveLegIkValidationPolicy(IReadOnlyList<string>? arguments, bool validationBuild)
    {
        if (arguments is null || arguments.Count == 0 || !validationBuild
            || arguments.Contains("--sorvik-benchmark-config") || arguments.Contains("--sorvik-release-kaiser-fps-config"))
        {
            return true;
        }
        return !(arguments.Contains("--sorvik-exact140-parity") || arguments.Contains("--sorvik-all-pair-identity")
            || arguments.Contains("--sorvik-animation-validation-no-leg-ik"));
    }

    /// <summary>The unit's legs may go to baked animation: with the leg-IK switch on, its leg animator is active and enabled.</summary>
    public static bool AutomaticLegIkLaneReady(AI? actor) =>
        !EnableLegIkDuringAnimationMigration || (actor!.legAnim is { } legs && legs.IsActiveAndEnabled);

    /// <summary>
    /// The unit's leg set-up is ready: with the leg-IK switch on, its leg animator's blend is exactly the standing
    /// weight. Callers make sure the unit has a leg animator.
    /// </summary>
    public static bool AutomaticLegIkSetupReady(AI? actor) => !EnableLegIkDuringAnimationMigration || actor!.legAnim!.Blend == 1f;
}
