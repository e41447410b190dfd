using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>Shows the touch secondary-action button only for a weapon that has a secondary action.</summary>
// Pending: the whole component.
public sealed class MobileSecondaryButtonEnabler : Component
{
    /// <summary>The live enabler, or none.</summary>
    public static MobileSecondaryButtonEnabler? instance;

    /// <summary>The secondary-action button.</summary>
    public SceneObject? SecondaryButton;
}
