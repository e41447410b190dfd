using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>
/// The handle through which a unit (or any targetable object) is aimed at: the transform attackers aim at, the
/// team it fights for and a flag that hides it from AI. While it is enabled, active and of a team other than
/// <see cref="AiEnums.Team.None"/> it is filed in <see cref="AiRegister"/>, and its spatial-grid entity in the
/// grid; changing the team re-files both.
/// </summary>
public sealed partial class TargetPoint : Component
{
    private AiEnums.Team _team;
    private AI? cachedAI;
    private bool aiLookupComplete;
    private Transform? cachedValidationTargetTransform;
    private SceneObject? cachedValidationTargetObject;

    /// <summary>AI treats the target as invisible while set (the invisibility cheat). Default false.</summary>
    public bool IsHiddenFromAI;

    /// <summary>The transform attackers aim at and validate; it may belong to another object than this one.</summary>
    public Transform? target;

    /// <summary>
    /// The team. Writing another value takes the handle out of the old team's list and files it under the new
    /// one, each only while the handle is active and enabled and never for <see cref="AiEnums.Team.None"/>.
    /// </summary>
    public AiEnums.Team team
    {
        get => _team;
        set
        {
            if (value == _team)
            {
                return;
            }
            if (_team != AiEnums.Team.None && IsActiveAndEnabled)
            {
                AiRegister.DeregisterAi(this);
            }
            _team = value;
            RefreshGridEntityTeam();
            if (_team != AiEnums.Team.None && IsActiveAndEnabled)
            {
                AiRegister.RegisterAi(this);
            }
        }
    }

    /// <summary>
    /// The unit AI on the root of <see cref="target"/> (or of this handle when it has none), looked up on the
    /// first call; that answer, also an absent one, is kept.
    /// </summary>
    public AI? GetCachedAI()
    {
        if (!aiLookupComplete)
        {
            aiLookupComplete = true;
            var from = target == null ? Transform : target!;
            cachedAI = from.Root.SceneObject.GetComponent<AI>();
        }
        return cachedAI == null ? null : cachedAI;
    }

    /// <summary>Era band of the target, for presence. Always none.</summary>
    public SorvikEraBands sorvikEraBand => SorvikEraBands.None;

    /// <summary>Whether the target was reported to presence. Always false.</summary>
    public bool sorvikActorReadyReported => false;

    /// <summary>
    /// The object <see cref="target"/> belongs to, cached while <see cref="target"/> is the same live transform.
    /// </summary>
    /// <exception cref="InvalidOperationException"><see cref="target"/> is not set.</exception>
    public SceneObject GetTargetObjectForValidation()
    {
        var t = target;
        if (t == null)
        {
            throw new InvalidOperationException("Target point '" + Name + "' has no target transform.");
        }
        if (!ReferenceEquals(t, cachedValidationTargetTransform) || cachedValidationTargetObject == null)
        {
            cachedValidationTargetTransform = t;
            cachedValidationTargetObject = t!.SceneObject;
        }
        return cachedValidationTargetObject!;
    }

    protected override void OnEnable()
    {
        if (_team != AiEnums.Team.None)
        {
            AiRegister.RegisterAi(this);
        }
        RefreshGridEntityTeam();
    }

    protected override void OnDisable()
    {
        AiRegister.DeregisterAi(this);
        UnfileOwnGridEntity();
    }

    protected override void OnDestroy()
    {
        AiRegister.DeregisterAi(this);
        UnfileOwnGridEntity();
        ReleaseOwnedSpatialGridEntity();
    }
}
