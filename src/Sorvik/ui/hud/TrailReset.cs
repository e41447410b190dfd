using Sorvik.Engine.Core;

namespace Sorvik.UI.Hud;

/// <summary>
/// Clears a trail with its own enabling: disabled, the trail's lifetime drops to 0 and its points are cleared;
/// enabled, its points are cleared, so a reused object never draws a streak from where it was.
/// </summary>
/// <remarks>TODO trail renderer: the engine draws no trails of its own yet; this acts on any trail that takes the
/// <see cref="IResettableTrail"/> contract and does nothing without one.</remarks>
public sealed class TrailReset : Component
{
    /// <summary>The trail reset.</summary>
    public IResettableTrail? trailRenderer;

    protected override void OnEnable() => trailRenderer?.Clear();

    protected override void OnDisable()
    {
        var trail = trailRenderer;
        if (trail == null)
        {
            return;
        }
        trail.Lifetime = 0f;
        trail.Clear();
    }
}
