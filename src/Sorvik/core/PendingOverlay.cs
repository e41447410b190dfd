using Sorvik.Engine.Core;

namespace Sorvik.Core;

// Stubs of services other groups declare and implement; removed when they land.
public partial interface IControllerUiWorld
{
    // Player control and cameras.
    bool EasyInputBlockInput => false;

    bool DesktopInputFocusHasTextFocus => false;

    bool DesktopInputFocusBlocksWorldInput => false;

    Component? TPSControllerInstance => null;

    void TPSControllerSwitchState()
    {
    }

    // Settings window.
    bool SettingsSetupActive() => false;

    // Weapons.
    Component? WeaponControllerActivePlayerController => null;

    // Cinematic director.
    bool CinematicDirectorIsActive => false;

    int CinematicDirectorCurrentMode => 0;

    void CinematicDirectorSetMode(int requested)
    {
    }

    bool CinematicDirectorCycleControllerSubject(int direction) => false;
}
