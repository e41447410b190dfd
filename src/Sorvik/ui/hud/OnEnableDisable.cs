using Sorvik.Engine.Core;

namespace Sorvik.UI.Hud;

/// <summary>
/// Switches objects with its own enabling: enabled, it hides <see cref="DisableOnEnable"/> and shows
/// <see cref="EnableOnEnable"/>; disabled, the other way round.
/// </summary>
public sealed class OnEnableDisable : Component
{
    /// <summary>Objects shown while this is enabled.</summary>
    public List<SceneObject?> EnableOnEnable = new();

    /// <summary>Objects hidden while this is enabled.</summary>
    public List<SceneObject?> DisableOnEnable = new();

    protected override void OnEnable()
    {
        ObjectSwitch.SetAll(DisableOnEnable, false);
        ObjectSwitch.SetAll(EnableOnEnable, true);
    }

    protected override void OnDisable()
    {
        ObjectSwitch.SetAll(EnableOnEnable, false);
        ObjectSwitch.SetAll(DisableOnEnable, true);
    }
}
