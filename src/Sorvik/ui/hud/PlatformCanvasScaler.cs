using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Hud;

/// <summary>
/// Fits a set of canvases and interface cameras to the platform at the first frame: off the phone every canvas
/// gets the handheld's reference resolution (1280 × 720) on a Steam Deck and the desktop's (1680 × 1050)
/// elsewhere, and every interface camera the orthographic size 7.5. Phones keep what was authored.
/// </summary>
public sealed class PlatformCanvasScaler : Component
{
    /// <summary>Reference resolution on a Steam Deck.</summary>
    public static readonly Vector2 HandheldResolution = new(1280f, 720f);

    /// <summary>Reference resolution on a desktop.</summary>
    public static readonly Vector2 DesktopResolution = new(1680f, 1050f);

    /// <summary>Orthographic size given to the interface cameras.</summary>
    public const float InterfaceOrthographicSize = 7.5f;

    /// <summary>The canvases to scale.</summary>
    public List<Canvas?> canvases = new();

    /// <summary>The interface projection cameras.</summary>
    public List<Camera?> ui_projection_cameras = new();

    /// <summary>The reference resolution for the current platform flags.</summary>
    public static Vector2 PlatformResolution => GameSettings.isSteamDeck ? HandheldResolution : DesktopResolution;

    protected override void Start()
    {
        if (GameSettings.isMobile)
        {
            return;
        }
        var resolution = PlatformResolution;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas != null)
            {
                canvas!.ReferenceResolution = resolution;
            }
        }
        for (int i = 0; i < ui_projection_cameras.Count; i++)
        {
            var camera = ui_projection_cameras[i];
            if (camera != null)
            {
                camera!.OrthographicSize = InterfaceOrthographicSize;
            }
        }
    }
}
