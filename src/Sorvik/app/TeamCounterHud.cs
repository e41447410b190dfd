using System.Numerics;
using Sorvik.Ai;
using Sorvik.Ai.Hud;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.App;

/// <summary>
/// The team counter row of the battle HUD: a row under the time-scale bar and, inside it, the inactive counter
/// template that the unit registry copies for every team on the map: a tinted badge with the member count,
/// the compass track around it and the compass arrow on the track.
/// </summary>
public static class TeamCounterHud
{
    /// <summary>Size of a counter's badge, canvas units.</summary>
    public static readonly Vector2 BadgeSize = new(58f, 24f);

    /// <summary>Size of the compass track around the badge, canvas units.</summary>
    public static readonly Vector2 TrackSize = new(70f, 32f);

    /// <summary>Size of the compass arrow, canvas units.</summary>
    public static readonly Vector2 ArrowSize = new(16f, 16f);

    /// <summary>Top of the first counter row below the top edge of the screen, canvas units.</summary>
    public const float RowTop = 108f;

    /// <summary>The recipe of one counter.</summary>
    public static readonly ObjectTemplate CounterTemplate = new("TeamCounter", BuildCounter);

    /// <summary>
    /// Builds the row under <paramref name="canvas"/> with its inactive template and hands both to the live unit
    /// registry (none: nothing is bound and no counters show). Returns the row.
    /// </summary>
    public static UIRect Build(Transform canvas)
    {
        UIRect row;
        SceneObject template;
        // Presentation only: these objects must not shift the ids of the units restored after them.
        using (EngineObject.PresentationIds())
        {
            row = UIBuilder.Rect(canvas, "TeamCounters");
            row.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, -RowTop));
            template = CounterTemplate.Instantiate(row.Transform);
            template.SetActive(false);
        }
        var register = AiRegister.instance;
        if (register != null)
        {
            register!.BindCounterHud(template.GetComponent<UIRect>(), row, null);
        }
        return row;
    }

    private static void BuildCounter(SceneObject root)
    {
        var rect = root.AddComponent<UIRect>();
        rect.SizeDelta = BadgeSize;
        var badge = root.AddComponent<Image>();
        badge.Sprite = TeamCounterArt.Badge;
        badge.RaycastTarget = false;

        var count = UIBuilder.Label(root.Transform, "0", 17f, TextAnchor.MiddleCenter, BadgeSize, "Count");
        count.UIRect.Stretch();
        count.FontStyle = FontStyle.Bold;
        count.Outline = TextOutline.HudOutline;
        count.RaycastTarget = false;

        var track = UIBuilder.Rect(root.Transform, "CompassTrack");
        track.SizeDelta = TrackSize;
        var ring = track.SceneObject.AddComponent<Image>();
        ring.Sprite = TeamCounterArt.Track;
        ring.RaycastTarget = false;

        var indicator = UIBuilder.Rect(track.Transform, "CompassIndicator");
        indicator.SizeDelta = ArrowSize;
        var arrow = indicator.SceneObject.AddComponent<Image>();
        arrow.Sprite = TeamCounterArt.Arrow;
        arrow.RaycastTarget = false;
        indicator.SceneObject.SetActive(false);

        var segment = root.AddComponent<TeamSegment>();
        segment.rt = rect;
        segment.img = badge;
        segment.t = count;
        segment.compassTrack = track;
        segment.compassIndicator = indicator;
        segment.compassRoundness = TeamCounterArt.Roundness;
    }
}
