/*
 * Connects the HUD to the cinematic director, the team counter, health, cheats and the tools it
 * can hide or close. Components arrive as plain Component or SceneObject values, and each member
 * casts them or looks up the kind it handles. If the instance or component is missing, commands do
 * nothing and questions answer false or 0, so the HUD can ask in scenes that lack these systems.
 */
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.UI.Hud;

namespace Sorvik.App;

// The HUD's services: the cinematic director, the unit registry's team counter, health, the cheats and the
// editor-side kinds of HUD list entries.
internal sealed partial class ControllerUiWorld
{
    bool IControllerUiWorld.CinematicDirectorIsActive => CinematicDirector.IsActive;

    int IControllerUiWorld.CinematicDirectorCurrentMode => CinematicDirector.CurrentMode;

    /// <summary>
    /// Without a director the requested mode is dropped, not kept for a later one.
    /// </summary>
    void IControllerUiWorld.CinematicDirectorSetMode(int requested) => CinematicDirector.Instance?.SetMode(requested);

    bool IControllerUiWorld.CinematicDirectorCycleControllerSubject(int direction)
    {
        var director = CinematicDirector.Instance;
        return director != null && director!.CycleControllerSubject(direction);
    }

    bool IControllerUiWorld.CinematicDirectorConsumeVisibilityToggleForExit()
    {
        var director = CinematicDirector.Instance;
        return director != null && director!.ConsumeVisibilityToggleForExit();
    }

    void IControllerUiWorld.CinematicDirectorRefreshMobileButtons() => CinematicDirector.Instance?.RefreshMobileButtons();

    void IControllerUiWorld.AiRegisterRefreshCinematicCounterVisibility() => AiRegister.instance?.RefreshCinematicCounterVisibility();

    /// <summary>
    /// 0 is also the answer for null or a component that is not a Health, so it does not by itself
    /// prove that a unit has died; HealthIsDead answers false in that case.
    /// </summary>
    float IControllerUiWorld.HealthHealth(Component? health) => health is Health h ? h.health : 0f;

    void IControllerUiWorld.HealthSetHealth(Component? health, float value)
    {
        if (health is Health h)
        {
            h.health = value;
        }
    }

    float IControllerUiWorld.HealthStartingHealth(Component? health) => health is Health h ? h.startingHealth : 0f;

    float IControllerUiWorld.HealthHealth01(Component? health) => health is Health h ? h.health_01 : 0f;

    bool IControllerUiWorld.HealthIsDead(Component? health) => health is Health h && h.isDead();

    bool IControllerUiWorld.CheatSettingsIsInvincible(Component? health) => health is Health h && CheatSettings.IsInvincible(h);

    /// <summary>
    /// Acts on the script the caller passes, whereas PlayerDeathScriptForceDie looks up that of the
    /// soldier under the player's control.
    /// </summary>
    void IControllerUiWorld.PlayerDeathScriptForceDieOn(Component? deathScript)
    {
        if (deathScript is PlayerDeathScript script)
        {
            script.forceDie();
        }
    }

    bool IControllerUiWorld.GrabItemIsGrabTool(Component? component) => component is GrabItem;

    void IControllerUiWorld.GrabItemRefreshMobileEditorModeUiOn(Component? grabTool)
    {
        if (grabTool is GrabItem grab)
        {
            grab.RefreshMobileEditorModeUi();
        }
    }

    /// <summary>
    /// The result tells whether the object itself carries a barrage controller, not whether its
    /// visibility changed; on false the caller knows the entry is of another kind and is untouched.
    /// </summary>
    bool IControllerUiWorld.ArtilleryBarrageControllerSetHudVisibleOn(SceneObject? o, bool visible)
    {
        var barrage = o?.GetComponent<ArtilleryBarrageController>();
        if (barrage == null)
        {
            return false;
        }
        barrage.SetHudVisible(visible);
        return true;
    }

    bool IControllerUiWorld.AiSpawnControllerCloseSelectionIn(SceneObject? panel)
    {
        // The search covers the panel and its children, inactive ones included, so a picker that
        // is currently hidden is still found and told to close.
        var picker = panel?.GetComponentInChildren<AiSpawnController>(includeInactive: true);
        if (picker == null)
        {
            return false;
        }
        picker.CloseSelection();
        return true;
    }

    void IControllerUiWorld.HudVisibilityAffordanceSetDimmedOn(SceneObject? o, bool dimmed)
    {
        var affordance = o?.GetComponent<HudVisibilityAffordance>();
        if (affordance != null)
        {
            affordance.SetDimmed(dimmed);
        }
    }
}
