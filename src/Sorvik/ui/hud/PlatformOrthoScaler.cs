using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.UI.Hud;

/// <summary>Off the phone, gives the camera on its own object the orthographic size <see cref="orthoScale"/> at the first frame.</summary>
public sealed class PlatformOrthoScaler : Component
{
    /// <summary>The orthographic size to apply. Default 5.2.</summary>
    public float orthoScale = 5.2f;

    protected override void Start()
    {
        if (GameSettings.isMobile)
        {
            return;
        }
        var camera = GetComponent<Camera>();
        if (camera != null)
        {
            camera!.OrthographicSize = orthoScale;
        }
    }
}
