using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Player;

namespace Sorvik.Editor;

// The driven soldier's own HUD: a canvas above the battle HUD carrying the desktop gameplay input and the release
// ring at the centre of the screen. The crosshair is the battle HUD's, shown while a soldier is driven.
public static partial class PlayerPawnTemplate
{
    /// <summary>Sorting order of the player HUD: over the battle HUD (10), under the editor's menus (20).</summary>
    public const int HudSortingOrder = 15;

    /// <summary>Name of the release ring's object.</summary>
    public const string ReleaseRingName = "ReleaseHold";

    /// <summary>Size of the release ring, canvas units.</summary>
    public static readonly Vector2 ReleaseRingSize = new(72f, 72f);

    private static SceneObject BuildHud(Transform spawner, Sorvik.Weapons.WeaponController wc)
    {
        var canvas = UIBuilder.Canvas(HudName, HudSortingOrder);
        var root = canvas.SceneObject;
        root.SetActive(false);
        root.Transform.SetParent(spawner, worldPositionStays: false);
        var input = root.AddComponent<KeyboardMouseActive>();
        input.wc = wc;
        input.releaseHoldProgressIndicator = ReleaseHoldProgressIndicator.Build(root.Transform, null);
        return root;
    }
}
