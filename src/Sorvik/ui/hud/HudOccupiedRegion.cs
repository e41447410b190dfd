using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Hud;

/// <summary>
/// A HUD piece at a fixed place near the top of the screen that automatically laid-out lists must keep clear of:
/// its visible graphics make up the region. Enabled regions are listed in <see cref="Active"/>, which
/// <see cref="HudExclusionSpacer"/> reads. Main thread only.
/// </summary>
public sealed class HudOccupiedRegion : Component
{
    private static readonly List<HudOccupiedRegion> active = new();

    static HudOccupiedRegion()
    {
        EngineRuntime.RegisterReset(static () => active.Clear());
    }

    /// <summary>Every enabled region, in enable order.</summary>
    public static IReadOnlyList<HudOccupiedRegion> Active => active;

    /// <summary>The graphics whose rectangles make up the region.</summary>
    public List<Graphic?> graphics = new();

    // Reused for the corner queries.
    private readonly Vector2[] corners = new Vector2[4];

    /// <summary>
    /// The lowest vertical coordinate, in <paramref name="destination"/>'s local space, of a corner of any visible
    /// graphic of the region, or <paramref name="lowest"/> when none lies lower. The interface's canvases are
    /// screen overlays, so no camera takes part in the conversion (<paramref name="destinationCamera"/> is kept
    /// for world-space canvases and ignored here).
    /// </summary>
    public float LowestLocalPoint(UIRect destination, Camera? destinationCamera, float lowest)
    {
        if (graphics.Count == 0)
        {
            return lowest;
        }
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (g == null || !g!.IsActiveAndEnabled || g.Color.A <= 0f || CanvasGroup.AlphaFor(g.Transform) <= 0f)
            {
                continue;
            }
            g.UIRect.GetWorldCorners(corners);
            for (int c = 0; c < 4; c++)
            {
                float y = destination.ScreenToLocal(corners[c]).Y;
                if (float.IsFinite(y) && y <= lowest)
                {
                    lowest = y;
                }
            }
        }
        return lowest;
    }

    protected override void OnEnable()
    {
        if (!active.Contains(this))
        {
            active.Add(this);
        }
    }

    protected override void OnDisable() => active.Remove(this);

    protected override void OnDestroy() => active.Remove(this);
}
