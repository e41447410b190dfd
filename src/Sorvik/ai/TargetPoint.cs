using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>
/// The handle through which a unit (or any targetable object) is aimed at: the transform attackers aim at, the
/// team it fights for and a flag that hides it from AI. While it is enabled, active and of a team other than
/// <see cref="AiEnums.Team.None"/> it is filed in <see cref="AiRegister"/>; changing the team re-files it.
/// </summary>
// TODO: the spatial-grid entity link comes with the spatial grid.
public sealed class TargetPoint : Component
{
    private AiEnums.Team _team;
    private AI? cachedAI;
    private bool aiLookupComplete;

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

    protected override void OnEnable()
    {
        if (_team != AiEnums.Team.None)
        {
            AiRegister.RegisterAi(this);
        }
    }

    protected override void OnDisable() => AiRegister.DeregisterAi(this);
}
