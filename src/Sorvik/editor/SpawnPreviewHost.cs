using System.Numerics;
using Sorvik.Ai.Hud;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Player;

namespace Sorvik.Editor;

/// <summary>
/// The map scene's one spawn-preview model: a unit rig with a preview loadout selector, on the preview layer,
/// filmed by an orthographic camera into a texture that the pickers show before a team-tinted backdrop. The
/// pickers share it (the selector hands it from one to the other).
/// </summary>
public sealed class SpawnPreviewHost : Component
{
    private static SpawnPreviewHost? current;

    /// <summary>The preview loadout selector (<c>UIModel</c> set); its collections are the catalogue.</summary>
    public SkinSelector? selector;

    /// <summary>The preview camera.</summary>
    public Camera? previewCamera;

    /// <summary>The texture the camera draws into.</summary>
    public RenderTexture? texture;

    /// <summary>The framing of the preview camera.</summary>
    public CameraScaler? scaler;

    /// <summary>The scene's host, built on first use.</summary>
    public static SpawnPreviewHost Ensure()
    {
        if (current != null && current!.SceneObject != null)
        {
            return current;
        }
        // Least form until the preview model is built: a host whose selector shows nothing.
        var host = new SceneObject("SpawnPreviewHost");
        var model = new SceneObject("PreviewModel");
        model.Transform.SetParent(host.Transform, worldPositionStays: false);
        model.SetActive(false);
        var ss = model.AddComponent<SkinSelector>();
        ss.Enabled = false;
        ss.UIModel = true;
        ss.sc = SkinCollectionLibrary.Collections;
        current = host.AddComponent<SpawnPreviewHost>();
        current.selector = ss;
        return current;
    }

    /// <summary>A view of the preview in a picker: the team-tinted backdrop with the preview texture over it.</summary>
    public TeamPreviewBackdropTint AddView(Transform uiParent, Vector2 size) => TeamPreviewBackdropTint.Build(uiParent, size);
}
