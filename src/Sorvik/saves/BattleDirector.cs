using Sorvik.Cinema;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Player;
using Sorvik.UI.Hud;

namespace Sorvik.Saves;

/// <summary>
/// Gives a battle map its cinematic director: it poses the editor camera's free camera, cancels the editor
/// input's gestures as it starts, and hides the editor's panels while it films. Made with presentation ids, so
/// the units and props made after it keep their ids.
/// </summary>
public static class BattleDirector
{
    /// <summary>Name of the director's object.</summary>
    public const string DirectorObject = "CinematicDirector";

    /// <summary>
    /// Builds the director into the scene being built, after the editor camera and the editor rig. Without an
    /// editor camera the director has no free camera and stays off.
    /// </summary>
    public static CinematicDirector Build(EditorRigParts editor)
    {
        using var ids = EngineObject.PresentationIds();
        var o = new SceneObject(DirectorObject);
        // The director wakes once wired, so it finds its view camera on the free camera.
        o.SetActive(false);
        var director = o.AddComponent<CinematicDirector>();
        var camera = EditorCamera.Find();
        // A camera made in the same scene build gets its free camera as it wakes, just before the director.
        director.BindOnWake(camera != null ? camera!.SceneObject : null, editor.Input, Sorvik.UI.Hud.VisibilityToggle.Instance);
        director.cinematicHiddenObjects = editor.EditorUi.members.ToArray();
        director.environmentMask = -5;
        BuildButtons(director);
        o.SetActive(true);
        return director;
    }

    /// <summary>Sorting order of the director's button canvas: over the battle HUD, under menus and popups.</summary>
    public const int ButtonCanvasSortingOrder = 11;

    // The touch and handheld buttons: the camera glyph enters the director (or cycles its modes) and the exit
    // marks leave it. The director shows the enter button only on handheld platforms and keeps the rest hidden.
    private static void BuildButtons(CinematicDirector director)
    {
        var canvas = UIBuilder.Canvas("DirectorControls", ButtonCanvasSortingOrder).Transform;
        director.mobileEnterButton = Sorvik.UI.CinemaControls.GlyphButton(canvas, Sorvik.UI.CinemaControls.CameraGlyph,
            director.EnableFromMobileButton, Sorvik.UI.CinemaControls.EnterOffset, "DirectorEnter").SceneObject;
        director.mobilePlayerEnterButton = Sorvik.UI.CinemaControls.GlyphButton(canvas, Sorvik.UI.CinemaControls.CameraGlyph,
            director.EnableFromMobileButton, Sorvik.UI.CinemaControls.EnterOffset, "DirectorPlayerEnter").SceneObject;
        director.mobileFreeExitButton = Sorvik.UI.CinemaControls.GlyphButton(canvas, Sorvik.UI.CinemaControls.ExitMark,
            director.ExitFromMobileVisibility, Sorvik.UI.CinemaControls.ExitOffset, "DirectorFreeExit").SceneObject;
        director.mobilePlayerExitButton = Sorvik.UI.CinemaControls.GlyphButton(canvas, Sorvik.UI.CinemaControls.ExitMark,
            director.ExitFromMobileVisibility, Sorvik.UI.CinemaControls.ExitOffset, "DirectorPlayerExit").SceneObject;
    }
}
