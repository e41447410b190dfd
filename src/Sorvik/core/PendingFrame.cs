using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Core;

// Services of other groups the handheld controller frame and prompts call; the owners declare the real ones.
public partial interface IControllerUiWorld
{
    bool DesktopInputFocusBlocksWorldInput => false;

    Selectable? DesktopInputFocusFocusedField => null;

    bool KeyboardMouseActiveShowingViewRelease => false;

    float KeyboardMouseActiveViewReleaseProgress => 0f;


    Component? GrabItemTarget => null;

    bool GrabCanGrab(Component? grab) => false;

    bool GrabItemTargetIsGrabAI => false;

    bool GrabItemIsGrabbing => false;

    bool GrabItemHasGroupSelection => false;

    bool PlaceItemHasPlacementChoice => false;

    bool AiSpawnControllerIsPlayerSelection => false;
}
