using System.Numerics;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Hud;

namespace Sorvik.App;

// The HUD visibility states of the battle HUD: the eye button and its companion (the Stop button), the element
// lists the toggle fades and hides (the editor's catalogue and the play panels close as it fades), the occupied regions of the top HUD pieces with the notices list that keeps
// clear of them, and the platform's canvas scaling.
public sealed partial class BattleHud
{
    /// <summary>Name of the group hidden from HUD state 2 on (the time-scale bar and the artillery button).</summary>
    public const string ReducedHudName = "HudReduced";

    /// <summary>Name of the notices list under the top HUD pieces.</summary>
    public const string NoticesName = "Notices";

    /// <summary>Width of the notices list, canvas units.</summary>
    public const float NoticesWidth = 420f;

    /// <summary>The HUD visibility toggle behind the eye button.</summary>
    public VisibilityToggle? visibility;

    /// <summary>The notices list: laid out from the top, its first child the spacer that keeps it under the top HUD pieces.</summary>
    public UIRect? notices;

    /// <summary>The rectangle the crosshair is built into; the visibility states set its show flag by this name.</summary>
    public static UIRect CrosshairCanvas(Transform canvas)
    {
        using (EngineObject.PresentationIds())
        {
            var rect = UIBuilder.Rect(canvas, VisibilityToggle.CrosshairObjectName);
            rect.Stretch();
            return rect;
        }
    }

    private static VisibilityToggle BuildHudVisibility(Canvas canvas, BattleHud hud, SceneObject reduced, SceneObject crosshairCanvas, Image strip, FPS fps)
    {
        using (EngineObject.PresentationIds())
        {
            var toggle = VisibilityToggle.BuildEye(canvas.Transform, out var eyeButton);
            toggle.elements.Add(crosshairCanvas);
            if (hud.barrage != null)
            {
                toggle.elements.Add(hud.barrage!.SceneObject);
            }
            toggle.elements2.Add(reduced);
            toggle.visibilityAlpha.Add(strip);
            if (hud.touchControls != null)
            {
                toggle.mobile_elements.Add(hud.touchControls!.SceneObject);
            }

            Region(strip.SceneObject, strip);
            if (hud.barrage != null && hud.barrage!.SceneObject.GetComponent<Button>() is { } barrageButton && barrageButton.TargetGraphic is { } face)
            {
                Region(hud.barrage!.SceneObject, face);
            }
            if (fps.fpsCounter != null && fps.fpsCounter!.GetComponent<Label>() is { } counter)
            {
                Region(fps.SceneObject, counter);
            }
            hud.notices = BuildNotices(canvas.Transform);

            // The editor's catalogue panel is a contextual panel: its picker closes when the HUD fades.
            var catalogue = LoadedScenes.FindComponent<CatalogueMenu>(includeInactive: true);
            if (catalogue != null && catalogue.panel != null)
            {
                toggle.forceClose.Add(catalogue.panel);
            }
            var play = LoadedScenes.FindComponent<PlayButton>(includeInactive: true);
            if (play != null)
            {
                WirePlayButton(toggle, eyeButton, play);
            }
            return toggle;
        }
    }

    // The play button shows the eye when the battle starts, and the arbiter's view press clicks it; its Stop button
    // dims with the eye, and its panels close when the HUD fades.
    private static void WirePlayButton(VisibilityToggle toggle, Button eyeButton, PlayButton play)
    {
        play.visibilityToggleButton = eyeButton;
        play.visibilityToggle = eyeButton.SceneObject;
        toggle.forceClose.Add(play.playOptions);
        toggle.forceClose.Add(play.playerSkin);
        if (play.stop != null)
        {
            var stop = play.stop!;
            var group = stop.GetComponent<CanvasGroup>() ?? stop.AddComponent<CanvasGroup>();
            var companion = stop.AddComponent<HudVisibilityAffordance>();
            companion.visibility = group;
            toggle.companionAffordances.Add(companion);
        }
    }

    private static void Region(SceneObject piece, Graphic graphic)
    {
        var region = piece.GetComponent<HudOccupiedRegion>() ?? piece.AddComponent<HudOccupiedRegion>();
        region.graphics.Add(graphic);
    }

    // A column at the top centre, as wide as the time-scale bar's neighbourhood, whose first child is the spacer.
    private static UIRect BuildNotices(Transform canvas)
    {
        var list = UIBuilder.Rect(canvas, NoticesName);
        list.AnchorMin = new Vector2(0.5f, 0f);
        list.AnchorMax = new Vector2(0.5f, 1f);
        list.Pivot = new Vector2(0.5f, 1f);
        list.SizeDelta = new Vector2(NoticesWidth, -UITheme.Spacing);
        list.AnchoredPosition = new Vector2(0f, -UITheme.Spacing * 0.5f);
        var column = UIBuilder.Column(list, UITheme.Spacing, 0f, TextAnchor.UpperCenter);
        column.ControlChildHeight = true;
        var spacer = UIBuilder.Rect(list.Transform, "HudExclusionSpacer");
        spacer.SceneObject.AddComponent<LayoutElement>();
        spacer.SceneObject.AddComponent<HudExclusionSpacer>();
        return list;
    }
}
