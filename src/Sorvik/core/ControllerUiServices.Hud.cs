using Sorvik.Engine.Core;

namespace Sorvik.Core;

// The HUD's questions to the cinematic director, the unit registry, health and the cheats, and the few per-object
// questions the HUD visibility states ask of the editor's tools (which kind of object a HUD list entry is).
public partial interface IControllerUiWorld
{
    /// <summary>A cinematic director exists and is active.</summary>
    bool CinematicDirectorIsActive => false;

    /// <summary>The director's mode: 0 when inactive, else 1 auto, 2 partial director, 3 full director.</summary>
    int CinematicDirectorCurrentMode => 0;

    /// <summary>Switches the director off (0 or below), or on in the requested mode (above 2 taken as 2).</summary>
    void CinematicDirectorSetMode(int requested) { }

    /// <summary>While active, follows the next (+1) or previous (-1) registered unit; false when nothing moved.</summary>
    bool CinematicDirectorCycleControllerSubject(int direction) => false;

    /// <summary>While active, switches the director off and answers true (the eye press is used up); else false.</summary>
    bool CinematicDirectorConsumeVisibilityToggleForExit() => false;

    /// <summary>Shows or hides the director's touch and handheld buttons for the current HUD state.</summary>
    void CinematicDirectorRefreshMobileButtons() { }

    /// <summary>The unit registry shows or hides the team counter for the director's mode and the HUD state.</summary>
    void AiRegisterRefreshCinematicCounterVisibility() { }

    /// <summary>Current hit points of a health component; 0 for anything else.</summary>
    float HealthHealth(Component? health) => 0f;

    /// <summary>Sets the hit points of a health component; nothing for anything else.</summary>
    void HealthSetHealth(Component? health, float value) { }

    /// <summary>Starting hit points of a health component; 0 for anything else.</summary>
    float HealthStartingHealth(Component? health) => 0f;

    /// <summary>Health over starting health (a starting health of 0 or less first becomes the current health); 0 for anything else.</summary>
    float HealthHealth01(Component? health) => 0f;

    /// <summary>The health component reports death (0 or less); false for anything else.</summary>
    bool HealthIsDead(Component? health) => false;

    /// <summary>The invincibility cheat is on and the health belongs to the controlled player.</summary>
    bool CheatSettingsIsInvincible(Component? health) => false;

    /// <summary>A soldier's death handler forces its death (unless invincibility covers it or it is dead); nothing for anything else.</summary>
    void PlayerDeathScriptForceDieOn(Component? deathScript) { }

    /// <summary>The component is the editor's grab tool.</summary>
    bool GrabItemIsGrabTool(Component? component) => false;

    /// <summary>A grab tool refreshes its phone editor buttons for the HUD state; nothing for anything else.</summary>
    void GrabItemRefreshMobileEditorModeUiOn(Component? grabTool) { }

    /// <summary>
    /// When <paramref name="o"/> carries the artillery barrage controller, shows or hides its HUD and answers true;
    /// otherwise false and nothing done.
    /// </summary>
    bool ArtilleryBarrageControllerSetHudVisibleOn(SceneObject? o, bool visible) => false;

    /// <summary>
    /// When <paramref name="panel"/> or one of its children (inactive ones included) carries a spawn picker, that
    /// picker closes its selection and the answer is true; otherwise false and nothing done.
    /// </summary>
    bool AiSpawnControllerCloseSelectionIn(SceneObject? panel) => false;

    /// <summary>Dims or undims the HUD visibility affordance on <paramref name="o"/>'s object; nothing without one.</summary>
    void HudVisibilityAffordanceSetDimmedOn(SceneObject? o, bool dimmed) { }
}
