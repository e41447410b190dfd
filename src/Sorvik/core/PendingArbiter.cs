using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Core;

// Services of other groups the arbiter calls, until their owners land; removed at merge.
public partial interface IControllerUiWorld
{
    Button? PlayButtonVisibilityToggleButton => null;
    SceneObject? PlayButtonPlayOptions => null;
    void PlayButtonToggleControllerMenuOrStop() { }
    SceneObject? AiSpawnControllerSelectionRoot => null;
    void KeyboardMouseEditorCancelPlacementGesture() { }
    bool CinematicDirectorIsActive => false;
}
