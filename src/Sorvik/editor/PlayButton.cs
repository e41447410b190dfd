using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.Player;
using Sorvik.Saves;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Editor;

/// <summary>
/// The Play/Stop button of a map scene. Play freezes what the player placed into an in-memory snapshot and
/// switches the sandbox into battle mode; Stop switches back to edit mode and reloads the level, whose restore
/// brings the snapshot back. It refuses to start a battle while the map or a restore is still loading (with a
/// wait status), opens the play options panel in edit mode, and asks for the snapshot's restore when the scene
/// starts. Exactly one of <see cref="play"/> and <see cref="stop"/> is shown.
/// </summary>
public sealed partial class PlayButton : Component
{
    /// <summary>Status while a map package still loads (a localisation key).</summary>
    public const string WaitModLevelLoadText = "$$wait_mod_level_load";

    /// <summary>Status while the level's restore still runs (a localisation key).</summary>
    public const string WaitLevelRestoreText = "$$wait_level_restore";

    /// <summary>Status while placed formations are still spawning (a localisation key).</summary>
    public const string WaitUnitSpawnText = "$$wait_unit_spawn";

    /// <summary>Error shown when the pre-battle snapshot cannot be taken (a localisation key).</summary>
    public const string SaveFailedText = "$$battle_reset_save_failed";

    private static readonly Func<bool> canStartBattle = static () => SaveState.CanStartBattle;
    private static readonly ProfilerMarker enterBattleMarker = new("Sorvik.Play.EnterBattleMode");

    /// <summary>Battle mode is on.</summary>
    public bool isPlaying;

    /// <summary>The Play button's object, shown in edit mode.</summary>
    public SceneObject? play;

    /// <summary>The Stop button's object, shown in battle mode.</summary>
    public SceneObject? stop;

    /// <summary>The play options panel the Play button opens in edit mode.</summary>
    public SceneObject? playOptions;

    /// <summary>The panel for choosing the player's own soldier.</summary>
    public SceneObject? playerSkin;

    /// <summary>The play options panel's button that lets the player play as a soldier.</summary>
    public Button? playOptions_PlayButton;

    /// <summary>The spawn picker inside <see cref="playerSkin"/>, found on first use.</summary>
    public AiSpawnController? sharedSpawnSelector;

    /// <summary>The HUD visibility (eye) button: its click moves the HUD on to its next visibility state.</summary>
    public Button? visibilityToggleButton;

    /// <summary>The HUD visibility control's object, shown when the battle starts.</summary>
    public SceneObject? visibilityToggle;

    private PlaceItem? waitedPlacement;
    private Func<bool>? placementSettled;

    /// <summary>The Play/Stop button's action: nothing while the start is blocked; Stop in battle mode; the play options panel in edit mode.</summary>
    public void TogglePlayParent()
    {
        if (BattleStartIsBlocked())
        {
            return;
        }
        if (isPlaying)
        {
            TogglePlay();
        }
        else
        {
            SetShown(playOptions, true);
        }
    }

    /// <summary>The handheld controller's play input: Stop or the options panel, or closes an open options panel.</summary>
    public void ToggleControllerMenuOrStop()
    {
        if (isPlaying || playOptions == null || !playOptions!.ActiveSelf)
        {
            TogglePlayParent();
        }
        else
        {
            SetShown(playOptions, false);
        }
    }

    /// <summary>
    /// True (with a wait status shown until the battle can start) while the map package or the level's restore
    /// still loads. Stop is never blocked.
    /// </summary>
    public bool BattleStartIsBlocked()
    {
        if (isPlaying)
        {
            return false;
        }
        if (!LegacyAssetMapLoader.IsReadyForBattle)
        {
            PlayerNotices.Windows.DisplayUntil(WaitModLevelLoadText, canStartBattle);
            return true;
        }
        if (!SaveState.CanStartBattle)
        {
            PlayerNotices.Windows.DisplayUntil(WaitLevelRestoreText, canStartBattle);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Play in edit mode (after the pre-battle snapshot; refused while formations still spawn or when the snapshot
    /// fails), Stop in battle mode (edit mode, then the level reloads and its restore brings the snapshot back).
    /// </summary>
    public void TogglePlay()
    {
        if (BattleStartIsBlocked())
        {
            return;
        }
        var placement = LoadedScenes.FindComponent<PlaceItem>(includeInactive: true);
        if (!isPlaying && !TryBeginBattle(placement))
        {
            return;
        }
        isPlaying = !isPlaying;
        SetShown(play, !isPlaying);
        SetShown(stop, isPlaying);
        SetShown(playerSkin, false);
        SetShown(playOptions, false);
        if (isPlaying)
        {
            using (enterBattleMarker.Auto())
            {
                GameState.DisableEditingMode();
                SetShown(visibilityToggle, true);
            }
            return;
        }
        GameState.EnableEditingMode();
        LoadLevel.SwitchLevel(LegacyAssetMapLoader.selectedMap is not null
            ? LoadLevel.ModShellScene
            : SceneManager.ActiveScene.BuildIndex);
    }

    /// <summary>The play options panel's play-as-a-soldier action: opens the choice of the player's soldier.</summary>
    public void PlayAsSoldier()
    {
        if (SaveState.IsPopulatingScene)
        {
            return;
        }
        SetShown(playOptions, false);
        if (OpenHandheldPlayerSelection())
        {
            return;
        }
        var picker = FindSpawnPicker();
        if (picker != null)
        {
            picker!.OpenPlayerSelection();
        }
        else
        {
            SetShown(playerSkin, true);
        }
    }

    protected override void Start()
    {
        SaveState.LoadPostPlay();
        PlayPressWarmup.Begin();
    }

    protected override void Update()
    {
        if (!UIBlocker.isActive)
        {
            return;
        }
        SetShown(playOptions, false);
        if (playerSkin != null && playerSkin!.ActiveSelf && FindSpawnPicker() == null)
        {
            playerSkin.SetActive(false);
        }
    }

    private bool TryBeginBattle(PlaceItem? placement)
    {
        if (placement != null)
        {
            placement!.CancelPendingPlacementBatch();
            if (placement.HasPendingPlacementBatches)
            {
                waitedPlacement = placement;
                placementSettled ??= () => waitedPlacement == null || !waitedPlacement.HasPendingPlacementBatches;
                PlayerNotices.Windows.DisplayUntil(WaitUnitSpawnText, placementSettled);
                return false;
            }
        }
        if (!SaveState.SavePrePlay())
        {
            PlayerNotices.Windows.DisplayError(SaveFailedText, EditorCamera.Find() == null
                ? "SaveState.SavePrePlay failed because EditorCamera is missing."
                : "SaveState.SavePrePlay returned false.");
            return false;
        }
        TimeSettings.SelectBattlePhysicsStepRate();
        return true;
    }

    private AiSpawnController? FindSpawnPicker()
    {
        if (sharedSpawnSelector == null && playerSkin != null)
        {
            sharedSpawnSelector = playerSkin!.GetComponentInChildren<AiSpawnController>(includeInactive: true);
        }
        return sharedSpawnSelector;
    }

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o != null)
        {
            o!.SetActive(shown);
        }
    }
}
