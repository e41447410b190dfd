using Sorvik.Ai.Hud;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;

namespace Sorvik.Editor;

/// <summary>Which selection the unit picker edits: a unit to place (Npc) or the player's own soldier (Player).</summary>
public enum SpawnSelectionMode
{
    Npc = 0,
    Player = 1,
}

/// <summary>
/// The unit picker: the player chooses a unit's collection, skin, weapon, team and walk behaviour (NPC mode)
/// or the player soldier's collection, skin, weapon and team (player mode), and the choice goes to the placement
/// tool, in NPC mode as the unit template with the loadout as options text. One picker keeps a selection per
/// mode. The cycle operations are the picker's button actions; texts are refreshed after each change.
/// </summary>
/// <remarks>
/// The chosen unit shows on the shared 3D preview model (<see cref="aiVisualizer"/>) before a backdrop tinted for
/// its team; the picker lends the model and takes it back as an <see cref="ISpawnPreviewOwner"/>. Main thread only.
/// </remarks>
public sealed partial class AiSpawnController : Component, ISpawnPreviewOwner
{
    /// <summary>The walk behaviours offered, in picker order: Moving, Guarding, Stationary.</summary>
    public static readonly AiEnums.WalkBehaviour[] WalkBehaviours = [AiEnums.WalkBehaviour.Moving, AiEnums.WalkBehaviour.Guarding, AiEnums.WalkBehaviour.Stationary];

    /// <summary>Labels of the team choices: index 0 none (the skin's own team is shown), 1 to 6 the numbered teams.</summary>
    public static readonly string[] OverrideTeamLabels = ["", "$$team 1", "$$team 2", "$$team 3", "$$team 4", "$$team 5", "$$team 6"];

    /// <summary>Labels of <see cref="WalkBehaviours"/>, same order.</summary>
    public static readonly string[] WalkLabels = ["$$roam", "$$guard", "$$stand"];

    /// <summary>Loadout selector that receives the NPC-mode choice.</summary>
    public SkinSelector? aiSkinSelector;

    /// <summary>Loadout selector that receives the player-mode choice.</summary>
    public SkinSelector? playerSkinSelector;

    /// <summary>The preview selector; its collections are the catalogue the picker browses.</summary>
    public SkinSelector? aiVisualizer;

    /// <summary>The object shown and hidden as the picker; null uses the picker's parent (or its own object).</summary>
    public SceneObject? selectionRoot;

    /// <summary>The walk-behaviour control, shown only in NPC mode.</summary>
    public SceneObject? npcOnlyWalkControl;

    /// <summary>NPC-mode selection: collection index, skin id, weapon option index, team choice (0 the skin's own, 1 to 6).</summary>
    public int AiCollection, AiSkin, AiWeapon, AiTeam;

    /// <summary>Summary texts; a missing one is skipped.</summary>
    public Label? CollectionNameText, NameText, DescriptionText, TeamText, WeaponText, WalkText;

    /// <summary>The backdrop tinted for the chosen team; when not assigned, the first one below the picker's object.</summary>
    public TeamPreviewBackdropTint? previewBackdrop;

    /// <summary>The placement tool.</summary>
    public PlaceItem? pi;

    /// <summary>Weapon option names of the current skin.</summary>
    public readonly List<string> weapon_names = new();

    /// <summary>Weapon codes of the same options.</summary>
    public readonly List<int> weaponIds = new();

    /// <summary>The selection being edited. Default Npc.</summary>
    public SpawnSelectionMode selectionMode;

    /// <summary>The NPC selection was initialised once.</summary>
    public bool npcInitialized;

    /// <summary>The next initialisation resets the player selection.</summary>
    public bool resetPlayerSelectionOnEnable;

    /// <summary>Player-mode selection.</summary>
    public int playerCollection, playerSkin, playerWeapon, playerTeam;

    /// <summary>Index into <see cref="WalkBehaviours"/> (NPC mode only).</summary>
    public int aiWalk;

    /// <summary>Raised after the texts were refreshed (the catalogue menu redraws its highlights).</summary>
    public event Action? SelectionChanged;

    /// <summary>True in player mode.</summary>
    public bool IsPlayerMode => selectionMode == SpawnSelectionMode.Player;

    /// <summary>True in player mode.</summary>
    public bool IsPlayerSelection => IsPlayerMode;

    /// <summary>The current mode's collection index.</summary>
    public int CurrentCollection
    {
        get => IsPlayerMode ? playerCollection : AiCollection;
        set
        {
            if (IsPlayerMode) playerCollection = value; else AiCollection = value;
        }
    }

    /// <summary>The current mode's skin id.</summary>
    public int CurrentSkin
    {
        get => IsPlayerMode ? playerSkin : AiSkin;
        set
        {
            if (IsPlayerMode) playerSkin = value; else AiSkin = value;
        }
    }

    /// <summary>The current mode's weapon option index.</summary>
    public int CurrentWeapon
    {
        get => IsPlayerMode ? playerWeapon : AiWeapon;
        set
        {
            if (IsPlayerMode) playerWeapon = value; else AiWeapon = value;
        }
    }

    /// <summary>The current mode's team choice.</summary>
    public int CurrentTeam
    {
        get => IsPlayerMode ? playerTeam : AiTeam;
        set
        {
            if (IsPlayerMode) playerTeam = value; else AiTeam = value;
        }
    }

    /// <summary>The code of the current weapon option; 0 when the index is outside the options.</summary>
    public int SelectedWeaponId => CurrentWeapon >= 0 && CurrentWeapon < weaponIds.Count ? weaponIds[CurrentWeapon] : 0;

    /// <summary>The selector that receives the current mode's choice.</summary>
    public SkinSelector? CurrentPlacementSelector => IsPlayerMode ? playerSkinSelector : aiSkinSelector;

    /// <summary>The preview is in use while the picker is active and enabled.</summary>
    public bool IsSpawnPreviewActive => IsActiveAndEnabled;

    /// <summary>Gives the preview back to the picker.</summary>
    public void RestoreSpawnPreview() => RefreshPreview();

    /// <summary>Switches to NPC mode and opens the picker; refused while the player controls a unit.</summary>
    public void OpenNpcSelection()
    {
        if (GameState.HasActivePlayerControl)
        {
            return;
        }
        if (IsPlayerMode && pi != null)
        {
            pi!.unsetPlayerSpawn();
        }
        selectionMode = SpawnSelectionMode.Npc;
        resetPlayerSelectionOnEnable = false;
        OpenOrRefresh();
    }

    /// <summary>Switches to player mode (reset at the next initialisation) and opens the picker; refused under player control.</summary>
    public void OpenPlayerSelection()
    {
        if (GameState.HasActivePlayerControl)
        {
            return;
        }
        selectionMode = SpawnSelectionMode.Player;
        resetPlayerSelectionOnEnable = true;
        OpenOrRefresh();
    }

    /// <summary>Reopens the player selection without resetting it; refused under player control.</summary>
    public void ResumePlayerSelection()
    {
        if (GameState.HasActivePlayerControl)
        {
            return;
        }
        if (IsPlayerMode)
        {
            OpenOrRefresh();
            return;
        }
        OpenPlayerSelection();
    }

    /// <summary>Hides the picker so the player can place the soldier; false under player control, outside player mode, without a valid collection or placement tool.</summary>
    public bool BeginPlayerPlacement()
    {
        if (GameState.HasActivePlayerControl || !IsPlayerMode || !HasValidCurrentCollection() || pi == null)
        {
            return false;
        }
        GetSelectionRoot().SetActive(false);
        return true;
    }

    /// <summary>Hides the picker and returns to NPC mode (a pending player placement is cancelled).</summary>
    public void CloseSelection()
    {
        if (IsPlayerMode && pi != null)
        {
            pi!.unsetPlayerSpawn();
        }
        GetSelectionRoot().SetActive(false);
        selectionMode = SpawnSelectionMode.Npc;
        resetPlayerSelectionOnEnable = false;
    }

    /// <summary>True when the preview selector has collections, the current index lies inside them and that collection has skins.</summary>
    public bool HasValidCurrentCollection()
    {
        var collections = aiVisualizer != null ? aiVisualizer!.sc : null;
        int index = CurrentCollection;
        return collections is { Length: > 0 } && index >= 0 && index < collections.Length
            && collections[index] is { } c && c.Length > 0;
    }

    /// <summary>The object shown as the picker: <see cref="selectionRoot"/>, else the parent object, else the picker's own object.</summary>
    public SceneObject GetSelectionRoot()
    {
        if (selectionRoot != null)
        {
            return selectionRoot!;
        }
        return Transform.Parent is { } parent ? parent.SceneObject : SceneObject;
    }

    /// <summary>
    /// Dresses the preview model with the current selection (a preview spawn, which draws from the model's own
    /// random stream), tints the backdrop for the team it resolves to and puts the selected weapon in its hand.
    /// False without a preview selector, while the picker is not active and enabled, without a valid collection or
    /// when the preview spawn fails.
    /// </summary>
    public bool RefreshPreview()
    {
        if (aiVisualizer == null || !IsActiveAndEnabled || !HasValidCurrentCollection() || !aiVisualizer!.HasPreviewRig)
        {
            return false;
        }
        return aiVisualizer!.ShowPickerPreview(this, CurrentCollection, CurrentSkin, SelectedWeaponId, CurrentTeam,
            IsPlayerMode ? AiEnums.WalkBehaviour.Moving : WalkBehaviours[aiWalk], FindBackdrop(),
            CurrentWeapon >= 0 && CurrentWeapon < weapon_names.Count ? weapon_names[CurrentWeapon] : null);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (aiVisualizer != null)
        {
            aiVisualizer!.RunEnableStep();
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Sorvik.Core.Localizer.LanguageChanged += RefreshTexts;
        if (aiVisualizer != null)
        {
            aiVisualizer!.RunEnableStep();
        }
        InitializeCurrentMode();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Sorvik.Core.Localizer.LanguageChanged -= RefreshTexts;
        if (aiVisualizer != null)
        {
            aiVisualizer!.ReleasePreview(this);
        }
    }

    // The page that holds the picker may build its preview view without handing the backdrop over.
    private TeamPreviewBackdropTint? FindBackdrop()
    {
        if (previewBackdrop == null && !backdropLooked)
        {
            backdropLooked = true;
            previewBackdrop = GetComponentInChildren<TeamPreviewBackdropTint>(includeInactive: true);
        }
        return previewBackdrop;
    }

    private bool backdropLooked;

    private void RefreshTexts()
    {
        UpdateText();
        UpdateTextTeam();
        UpdateTextWalk();
    }

    private void OpenOrRefresh()
    {
        var root = GetSelectionRoot();
        bool wasActiveInScene = root.ActiveInHierarchy;
        if (!root.ActiveSelf)
        {
            root.SetActive(true);
        }
        // Opening an inactive root wakes the picker, whose enable step initialises it.
        if (wasActiveInScene || !root.ActiveInHierarchy)
        {
            InitializeCurrentMode();
        }
    }

    private static void LogMissingSelector(bool player) =>
        Log.Error(player ? "The shared spawn picker has no player SkinSelector." : "The shared spawn picker has no NPC SkinSelector.");
}
