using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Hud;

/// <summary>
/// A HUD button that must stay findable while the rest of the HUD fades: dimmed, its group drops to
/// <see cref="idleAlpha"/> instead of disappearing, and the controller's focus frame leaves it undecorated.
/// </summary>
public sealed class HudVisibilityAffordance : Component
{
    /// <summary>Alpha of <see cref="visibility"/> while dimmed. Default 0.5.</summary>
    public const float DefaultIdleAlpha = 0.5f;

    /// <summary>The group whose alpha this sets.</summary>
    public CanvasGroup? visibility;

    /// <summary>Alpha of the group while dimmed.</summary>
    public float idleAlpha = DefaultIdleAlpha;

    /// <summary>The button is dimmed.</summary>
    public bool dimmed;

    /// <summary>True while dimmed: the focus frame draws nothing around this control.</summary>
    public bool SuppressFocusDecoration => dimmed;

    /// <summary>Dims or undims the button; nothing when the flag is unchanged.</summary>
    public void SetDimmed(bool value)
    {
        if (value == dimmed)
        {
            return;
        }
        dimmed = value;
        Refresh();
    }

    /// <summary>Sets the group's alpha: <see cref="idleAlpha"/> while dimmed, else 1.</summary>
    public void Refresh()
    {
        if (visibility != null)
        {
            visibility!.Alpha = dimmed ? idleAlpha : 1f;
        }
    }

    protected override void OnEnable() => Refresh();
}
