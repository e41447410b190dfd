using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>Drives an <see cref="AiAim"/>'s body look target from the authoring tool, for testing the melee body offset.</summary>
public sealed class TestAiLocalFWD : Component
{
    /// <summary>The look target handed to the aim while <see cref="useTarget"/> is set.</summary>
    public Transform? target;

    /// <summary>The aim driven.</summary>
    public AiAim? aimer;

    /// <summary>Hand <see cref="target"/> to the aim (otherwise none).</summary>
    public bool useTarget;

    /// <summary>Passed on as the attacking flag.</summary>
    public bool isAttacking;

    protected override void Update()
    {
        if (aimer is not null && aimer)
        {
            aimer.SetBodyLookTarget(useTarget ? target : null, isAttacking);
        }
    }
}
