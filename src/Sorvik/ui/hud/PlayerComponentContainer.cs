using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.UI.Hud;

/// <summary>The player soldier's parts the sights and the HUD reach from its root: hand IK, the sight parent and the hand holds.</summary>
public sealed class PlayerComponentContainer : Component
{
    /// <summary>The hand IK.</summary>
    public BipedIK? bik;

    /// <summary>The aim-down-sights parent under the player camera (it carries the sway).</summary>
    public Transform? ironSightParent;

    /// <summary>The soldier's hand-hold transforms.</summary>
    public Transform? rightHandHold, leftHandHold;
}
