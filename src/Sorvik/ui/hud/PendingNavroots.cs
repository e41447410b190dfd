using Sorvik.Engine.Core;

namespace Sorvik.UI.Hud;

// Stand-in until the HUD's affordance lands; deleted at merge.
public sealed class HudVisibilityAffordance : Component
{
    public bool dimmed;

    public void SetDimmed(bool value) => dimmed = value;

    public bool SuppressFocusDecoration => dimmed;
}
