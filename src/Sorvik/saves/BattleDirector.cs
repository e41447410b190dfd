using Sorvik.Cinema;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Player;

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
        director.BindOnWake(camera != null ? camera!.SceneObject : null, editor.Input, Sorvik.UI.VisibilityToggle.Instance);
        director.cinematicHiddenObjects = editor.EditorUi.members.ToArray();
        director.environmentMask = -5;
        o.SetActive(true);
        return director;
    }
}
