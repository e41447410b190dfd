using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The battle scale of a ragdoll (a corpse, a dismembered part, a frozen body). On the first scale its ragdoll
/// controller gives it, it captures the ragdoll's local scale, body masses and joint anchors at scale 1; every
/// later scale sets them from those: local scale × scale, mass × clamp(scale³, 0.05, 25), and the joint anchors set
/// again so the physics engine rebuilds the joint frames at the new size. Registered while enabled, so a cheat
/// change can rescale every corpse; a ragdoll waiting in a pool is not registered. Main thread only.
/// </summary>
public sealed class BattleScaleRagdollState : Component
{
    private static readonly HashSet<BattleScaleRagdollState> active = new(ReferenceEqualityComparer.Instance);
    private static readonly List<BattleScaleRagdollState> refreshScratch = new();

    static BattleScaleRagdollState()
    {
        EngineRuntime.RegisterReset(ResetStatics);
    }

    private float scaleFactor = 1f;
    private bool titanEligible;
    private bool authoredStateCaptured;
    private Vector3 authoredLocalScale = Vector3.One;
    private Rigidbody?[] massBodies = [];
    private float[] authoredMasses = [];
    private Joint?[] scaleJoints = [];
    private Vector3[] authoredJointAnchors = [];
    private Vector3[] authoredConnectedJointAnchors = [];
    private RagdollController? controller;
    // Given a scale since it was made or last went back to its pool; a parked pool ragdoll is not refreshed.
    private bool inUse;
    private static int preparedForPools;

    /// <summary>The scale applied now (1 at construction).</summary>
    public float ScaleFactor => scaleFactor;

    /// <summary>The corpse takes the titan factor: the controlled player's corpse and the parts severed from it.</summary>
    public bool TitanEligible => titanEligible;

    /// <summary>True once the authored scale, masses and joint anchors are recorded.</summary>
    public bool AuthoredStateCaptured => authoredStateCaptured;

    /// <summary>The ragdoll's local scale at scale 1.</summary>
    public Vector3 AuthoredLocalScale => authoredLocalScale;

    /// <summary>Toy army is on and the ragdoll is not at the toy scale, so its effects must shrink themselves.</summary>
    public bool RequiresIndependentToyEffectScaling =>
        BattleScaleCheats.ToyArmyModeActive && !BattleScaleCheats.ApproximatelyEqual(scaleFactor, BattleScaleCheats.ToyArmyScale);

    /// <summary>Number of enabled ragdoll states.</summary>
    public static int ActiveCount => active.Count;

    /// <summary>clamp(scale³, 0.05, 25): the mass factor of a body at <paramref name="scale"/>.</summary>
    public static float GetMassScale(float scale) => BattleScaleCheats.GetMassScale(scale);

    /// <summary>1 for a value that is not a number, not above 0 or infinite; any other unchanged (no floor).</summary>
    public static float SanitizeScale(float scale) => !float.IsFinite(scale) || scale <= 0f ? 1f : scale;

    /// <summary>Two vectors approximately equal component by component.</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => BattleScaleCheats.ApproximatelyEqual(a, b);

    /// <summary>
    /// Ties the state to its ragdoll controller. <paramref name="currentScale"/> is the scale the ragdoll has now (1
    /// when not a positive finite number); <paramref name="isTitanEligible"/>, when given, sets the titan
    /// eligibility. The authored state is captured once, dividing the present scale and masses by that scale.
    /// </summary>
    public void Initialize(RagdollController? owner, float currentScale, bool? isTitanEligible = null)
    {
        controller = owner;
        if (isTitanEligible is { } eligible)
        {
            titanEligible = eligible;
        }
        Capture(currentScale);
        Join();
    }

    /// <summary>
    /// Records the authored state of a ragdoll made ahead for a pool, at <paramref name="currentScale"/>, so its first
    /// death allocates nothing; it joins the registry when it is first given a scale.
    /// </summary>
    public void PrepareForPool(RagdollController? owner, float currentScale)
    {
        controller = owner;
        Capture(currentScale);
        preparedForPools++;
        active.EnsureCapacity(preparedForPools);
    }

    /// <summary>The ragdoll went back to its pool: it leaves the registry until it is given a scale again.</summary>
    public void ReleaseForReuse()
    {
        inUse = false;
        active.Remove(this);
    }

    private void Capture(float currentScale)
    {
        currentScale = SanitizeScale(currentScale);
        if (authoredStateCaptured)
        {
            EnsureAuthoredJointFramesCaptured();
            return;
        }
        scaleFactor = currentScale;
        authoredLocalScale = Transform.LocalScale / currentScale;
        CaptureAuthoredMasses(currentScale);
        CaptureAuthoredJointFrames();
        authoredStateCaptured = true;
    }

    private void Join()
    {
        inUse = true;
        if (IsActiveAndEnabled)
        {
            active.Add(this);
        }
    }

    /// <summary>Applies <paramref name="scale"/> (1 when not a positive finite number).</summary>
    public void ApplyExplicitScale(float scale)
    {
        Join();
        ApplyScale(SanitizeScale(scale));
    }

    /// <summary>Applies W × 5 to a titan-eligible ragdoll with titan on, else W; false when nothing is captured.</summary>
    public bool ApplyCurrentCheatScale()
    {
        if (!authoredStateCaptured)
        {
            return false;
        }
        float w = BattleScaleCheats.WorldEffectScale;
        return ApplyScale(titanEligible && BattleScaleCheats.TitanModeActive ? w * BattleScaleCheats.TitanFactor : w);
    }

    /// <summary>Sets the ragdoll's scale, joint frames and masses from the authored state; true when its visible scale changed.</summary>
    public bool ApplyScale(float scale)
    {
        if (!authoredStateCaptured)
        {
            return false;
        }
        if (controller is null || !controller)
        {
            controller = GetComponent<RagdollController>();
        }
        var target = authoredLocalScale * scale;
        bool changed = !BattleScaleCheats.ApproximatelyEqual(scale, scaleFactor) || !Approximately(Transform.LocalScale, target);
        // PERF: every death gives its corpse a scale, mostly the one it has: what already holds is not written
        // again, so the bodies are not synchronised and the joints not rebuilt for nothing.
        if (Transform.LocalScale != target)
        {
            Transform.LocalScale = target;
        }
        if (changed)
        {
            RefreshJointFramesForCurrentScale();
        }
        else
        {
            EnsureAuthoredJointFramesCaptured();
        }
        float massScale = GetMassScale(scale);
        int bodies = Math.Min(massBodies.Length, authoredMasses.Length);
        for (int i = 0; i < bodies; i++)
        {
            float mass = MathF.Max(massScale * authoredMasses[i], BattleScaleCheats.ScaleFloor);
            if (massBodies[i] is { } b && b && b.Mass != mass)
            {
                b.Mass = mass;
            }
        }
        scaleFactor = scale;
        if (controller is not null && controller)
        {
            controller.SetBattleScaleFactorFromState(scale);
        }
        return changed;
    }

    /// <summary>
    /// The ragdoll's bodies were merged into one <paramref name="aggregate"/> of mass
    /// <paramref name="currentAggregateMass"/>: later scales set its mass from that, and there are no joints left.
    /// </summary>
    public void CollapsePhysicsToAggregate(Rigidbody? aggregate, float currentAggregateMass)
    {
        if (!authoredStateCaptured || aggregate is null || !aggregate)
        {
            return;
        }
        massBodies = [aggregate];
        authoredMasses = [MathF.Max(currentAggregateMass / GetMassScale(scaleFactor), BattleScaleCheats.ScaleFloor)];
        scaleJoints = [];
        authoredJointAnchors = [];
        authoredConnectedJointAnchors = [];
    }

    /// <summary>Records every body under the ragdoll (inactive ones too) with its mass at scale 1.</summary>
    public void CaptureAuthoredMasses(float currentScale)
    {
        var bodies = SceneObject.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        float massScale = GetMassScale(SanitizeScale(currentScale));
        massBodies = new Rigidbody?[bodies.Count];
        authoredMasses = new float[bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            massBodies[i] = b;
            authoredMasses[i] = b is not null && b ? MathF.Max(b.Mass / massScale, BattleScaleCheats.ScaleFloor) : 1f;
        }
    }

    /// <summary>Records every joint under the ragdoll (inactive ones too) with its anchor and connected anchor.</summary>
    public void CaptureAuthoredJointFrames()
    {
        var joints = SceneObject.GetComponentsInChildren<Joint>(includeInactive: true);
        scaleJoints = new Joint?[joints.Count];
        authoredJointAnchors = new Vector3[joints.Count];
        authoredConnectedJointAnchors = new Vector3[joints.Count];
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            scaleJoints[i] = j;
            if (j is not null && j)
            {
                authoredJointAnchors[i] = j.Anchor;
                authoredConnectedJointAnchors[i] = j.ConnectedAnchor;
            }
        }
    }

    /// <summary>Captures the joint frames again when none are recorded or the records disagree in length.</summary>
    public void EnsureAuthoredJointFramesCaptured()
    {
        if (scaleJoints.Length == 0 || authoredJointAnchors.Length != scaleJoints.Length || authoredConnectedJointAnchors.Length != scaleJoints.Length)
        {
            CaptureAuthoredJointFrames();
        }
    }

    /// <summary>
    /// Sets every recorded joint's anchors again to their authored values. Anchors are in the bodies' local space, so
    /// the values stay; setting them makes the physics engine build the joint frames anew at the present scale.
    /// </summary>
    public void RefreshJointFramesForCurrentScale()
    {
        EnsureAuthoredJointFramesCaptured();
        int n = Math.Min(scaleJoints.Length, Math.Min(authoredJointAnchors.Length, authoredConnectedJointAnchors.Length));
        for (int i = 0; i < n; i++)
        {
            if (scaleJoints[i] is not { } j || !j)
            {
                continue;
            }
            j.Anchor = authoredJointAnchors[i];
            if (!j.AutoConfigureConnectedAnchor)
            {
                j.ConnectedAnchor = authoredConnectedJointAnchors[i];
            }
        }
    }

    /// <summary>Every registered ragdoll takes the current cheat scale; transforms are pushed to physics when one changed and <paramref name="syncPhysics"/> is set.</summary>
    public static void RefreshAll(bool syncPhysics)
    {
        refreshScratch.Clear();
        foreach (var state in active)
        {
            if (state)
            {
                refreshScratch.Add(state);
            }
        }
        bool changed = false;
        try
        {
            for (int i = 0; i < refreshScratch.Count; i++)
            {
                changed |= refreshScratch[i].ApplyCurrentCheatScale();
            }
        }
        finally
        {
            refreshScratch.Clear();
        }
        if (changed && syncPhysics)
        {
            Physics.SyncTransforms();
        }
    }

    /// <summary>Forgets every registered ragdoll state (start of the application).</summary>
    public static void ResetStatics()
    {
        active.Clear();
        preparedForPools = 0;
    }

    protected override void OnEnable()
    {
        if (!inUse)
        {
            return;
        }
        active.Add(this);
        if (authoredStateCaptured)
        {
            controller = GetComponent<RagdollController>();
            ApplyCurrentCheatScale();
        }
    }

    protected override void OnDisable() => active.Remove(this);

    protected override void OnDestroy() => active.Remove(this);
}
