using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Player;

/// <summary>The full-screen scope overlay: a picture over the view while a scoped sight is aimed.</summary>
public sealed class ScopeSightScript : Component
{
    /// <summary>The image element that shows the scope picture.</summary>
    public Image? sight;

    /// <summary>The picture's rectangle, scaled per call.</summary>
    public UIRect? rt;

    /// <summary>Shows <paramref name="picture"/> at <paramref name="scale"/> (half of it on phones) and activates the overlay.</summary>
    public void Enable(Sprite? picture, float scale)
    {
        if (sight)
        {
            sight!.Sprite = picture;
        }
        if (rt)
        {
            float s = GameSettings.isMobile ? scale * 0.5f : scale;
            rt!.Transform.LocalScale = new Vector3(s, s, s);
        }
        SceneObject.SetActive(true);
    }

    /// <summary>Deactivates the overlay.</summary>
    public void Disable() => SceneObject.SetActive(false);
}
