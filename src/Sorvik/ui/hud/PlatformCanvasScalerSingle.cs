using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Hud;

/// <summary>
/// Fits the canvas on its own object to the platform (1280 × 720 on a Steam Deck, 1680 × 1050 elsewhere; phones
/// keep what was authored) and, while <see cref="checkForSDUpdate"/> is set, follows later changes of the Steam
/// Deck flag (the layout chosen at start-up).
/// </summary>
public sealed class PlatformCanvasScalerSingle : Component
{
    /// <summary>Keep following the Steam Deck flag; cleared at the first frame on phones.</summary>
    public bool checkForSDUpdate;

    /// <summary>The Steam Deck flag the resolution was last applied for.</summary>
    public bool isSD;

    protected override void Start()
    {
        checkForSDUpdate = checkForSDUpdate && !GameSettings.isMobile;
        if (!GameSettings.isMobile)
        {
            Apply();
        }
    }

    protected override void Update()
    {
        if (checkForSDUpdate && GameSettings.isSteamDeck != isSD)
        {
            Apply();
        }
    }

    private void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null)
        {
            canvas!.ReferenceResolution = PlatformCanvasScaler.PlatformResolution;
        }
        isSD = GameSettings.isSteamDeck;
    }
}
