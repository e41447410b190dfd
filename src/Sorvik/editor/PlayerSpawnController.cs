using System.Globalization;
using Sorvik.Ai.Hud;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Editor;

/// <summary>
/// The picker of the player's own soldier: collection, skin, weapon and team, shown on the shared 3D preview
/// model before a team-tinted backdrop, with summary texts. Every change goes into the player loadout selector
/// and switches the placement tool to placing the soldier. It always opens on the first collection's first skin,
/// first weapon and the skin's own team. The cycle operations are its button actions. Main thread only.
/// </summary>
public sealed class PlayerSpawnController : Component, ISpawnPreviewOwner
{
    /// <summary>Labels of the team choices: index 0 none (the skin's own team is shown), 1 to 6 the numbered teams.</summary>
    public static readonly string[] OverrideTeamLabels = ["", "$$team 1", "$$team 2", "$$team 3", "$$team 4", "$$team 5", "$$team 6"];

    /// <summary>The player loadout selector: what the soldier is placed with.</summary>
    public SkinSelector? playerSkinSelector;

    /// <summary>The preview selector; its collections are the catalogue the picker browses.</summary>
    public SkinSelector? playerVisualizer;

    /// <summary>The selection: collection index, skin id, weapon option index, team choice (0 the skin's own, 1 to 6).</summary>
    public int PlayerCollection, PlayerSkin, PlayerWeapon, PlayerTeam;

    /// <summary>Summary texts; a missing one is skipped.</summary>
    public Label? CollectionNameText, NameText, DescriptionText, TeamText, WeaponText;

    /// <summary>The backdrop tinted for the chosen team, or none.</summary>
    public TeamPreviewBackdropTint? previewBackdrop;

    /// <summary>The placement tool.</summary>
    public PlaceItem? pi;

    /// <summary>Weapon option names of the current skin.</summary>
    public readonly List<string> weapon_names = new();

    /// <summary>Weapon codes of the same options.</summary>
    public readonly List<int> weaponIds = new();

    /// <summary>The code of the current weapon option; 0 when the index is outside the options.</summary>
    public int SelectedWeaponId => PlayerWeapon >= 0 && PlayerWeapon < weaponIds.Count ? weaponIds[PlayerWeapon] : 0;

    /// <summary>The preview is in use while the picker is active and enabled.</summary>
    public bool IsSpawnPreviewActive => IsActiveAndEnabled;

    /// <summary>Gives the preview back to the picker, which places the soldier again.</summary>
    public void RestoreSpawnPreview()
    {
        if (RefreshPreview())
        {
            SetPlayerSpawn();
        }
    }

    /// <summary>Next collection, at its first skin in picker order.</summary>
    public void CyclePlayerCollection() => StepCollection(+1);

    /// <summary>Previous collection, at its first skin in picker order.</summary>
    public void CyclePlayerCollectionPrev() => StepCollection(-1);

    /// <summary>Next skin in the collection's picker order (weapon and team start again).</summary>
    public void CyclePlayerSkin() => StepSkin(+1);

    /// <summary>Previous skin in the collection's picker order (weapon and team start again).</summary>
    public void CyclePlayerSkinPrev() => StepSkin(-1);

    /// <summary>Next team choice, back to 0 (the skin's own team) after the last numbered team.</summary>
    public void CycleTeam() => ChooseTeam(PlayerTeam + 1 > AiEnums.SpecialTeamCount ? 0 : PlayerTeam + 1);

    /// <summary>Previous team choice, to the last numbered team below 0.</summary>
    public void CycleTeamPrev() => ChooseTeam(PlayerTeam - 1 < 0 ? AiEnums.SpecialTeamCount : PlayerTeam - 1);

    /// <summary>Next weapon option (nothing without options).</summary>
    public void CycleWeapon()
    {
        if (weapon_names.Count > 0)
        {
            ChooseWeapon(PlayerWeapon + 1 >= weapon_names.Count ? 0 : PlayerWeapon + 1);
        }
    }

    /// <summary>Previous weapon option (nothing without options).</summary>
    public void CycleWeaponPrev()
    {
        if (weapon_names.Count > 0)
        {
            ChooseWeapon(PlayerWeapon - 1 < 0 ? weapon_names.Count - 1 : PlayerWeapon - 1);
        }
    }

    /// <summary>
    /// Dresses the preview model with the selection (a preview spawn, drawing from the model's own random
    /// stream), tints the backdrop for the team it resolves to and puts the selected weapon in its hand. False
    /// without a preview model, while the picker is not active and enabled, or when the preview spawn fails.
    /// </summary>
    public bool RefreshPreview()
    {
        if (playerVisualizer == null || !IsActiveAndEnabled || !playerVisualizer!.HasPreviewRig)
        {
            return false;
        }
        return playerVisualizer!.ShowPickerPreview(this, PlayerCollection, PlayerSkin, SelectedWeaponId, PlayerTeam, null, previewBackdrop,
            PlayerWeapon >= 0 && PlayerWeapon < weapon_names.Count ? weapon_names[PlayerWeapon] : null);
    }

    /// <summary>Weapon and team back to their first choices in both selectors, then the preview, the placement and the texts.</summary>
    public void ResetSkinSelectionDefaults()
    {
        PlayerWeapon = 0;
        PlayerTeam = 0;
        if (playerSkinSelector != null)
        {
            playerSkinSelector!.wepID = SelectedWeaponId;
            playerSkinSelector.teamID = 0;
        }
        if (playerVisualizer != null)
        {
            playerVisualizer!.teamID = 0;
            playerVisualizer.wepID = SelectedWeaponId;
        }
        RefreshPreview();
        SetPlayerSpawn();
        UpdateText();
        UpdateTextTeam();
    }

    /// <summary>Collection, skin, description and weapon texts (only with a valid collection and skin).</summary>
    public void UpdateText()
    {
        if (!TryCurrent(out var collections, out var collection, out var skin))
        {
            return;
        }
        SetText(CollectionNameText, EditorText.Localize(collection.Name) + Counter(PlayerCollection + 1, collections.Length));
        SetText(NameText, EditorText.Localize(skin?.Name) + Counter(collection.PickerIndexOf(PlayerSkin) + 1, collection.Length));
        SetText(DescriptionText, EditorText.Describe(skin?.Name, skin?.Description));
        // A skin without weapon options shows no weapon text, as the unit picker does.
        SetText(WeaponText, weapon_names.Count == 0 || PlayerWeapon < 0 || PlayerWeapon >= weapon_names.Count ? ""
            : EditorText.Localize(weapon_names[PlayerWeapon]) + Counter(PlayerWeapon + 1, weapon_names.Count));
    }

    /// <summary>The team text: the skin's own team for choice 0, else the numbered team.</summary>
    public void UpdateTextTeam()
    {
        if (!TryCurrent(out _, out _, out var skin))
        {
            return;
        }
        string team = PlayerTeam == 0 ? AiEnums.TeamToString(skin?.Team ?? AiEnums.Team.None) : OverrideTeamLabels[PlayerTeam];
        SetText(TeamText, EditorText.Localize(team));
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Localizer.LanguageChanged += RefreshTexts;
        // A scene built before its placement tool was findable finds it when first shown.
        if (pi == null)
        {
            pi = LoadedScenes.FindComponent<PlaceItem>(includeInactive: true);
        }
        if (playerVisualizer != null)
        {
            playerVisualizer!.AcquirePreview(this);
            playerVisualizer.RunEnableStep();
        }
        PlayerCollection = -1;
        CyclePlayerCollection();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Localizer.LanguageChanged -= RefreshTexts;
        if (playerVisualizer != null)
        {
            playerVisualizer!.ReleasePreview(this);
        }
    }

    private void RefreshTexts()
    {
        UpdateText();
        UpdateTextTeam();
    }

    private void StepCollection(int direction)
    {
        int count = playerVisualizer?.sc?.Length ?? 0;
        if (count == 0)
        {
            return;
        }
        PlayerCollection = ((PlayerCollection + direction) % count + count) % count;
        PlayerSkin = -1;
        CyclePlayerSkin();
    }

    private void StepSkin(int direction)
    {
        if (playerVisualizer?.sc is not { } collections || (uint)PlayerCollection >= (uint)collections.Length
            || collections[PlayerCollection] is not { Length: > 0 } collection)
        {
            return;
        }
        PlayerSkin = collection.CyclePickerSkin(PlayerSkin, direction);
        playerVisualizer!.collectionNum = PlayerCollection;
        playerVisualizer.skinID = PlayerSkin;
        if (playerSkinSelector == null)
        {
            Sorvik.Engine.Diagnostics.Log.Error("The shared spawn picker has no player SkinSelector.");
            weapon_names.Clear();
            weaponIds.Clear();
        }
        else
        {
            playerSkinSelector!.collectionNum = PlayerCollection;
            playerSkinSelector.skinID = PlayerSkin;
            playerSkinSelector.FillOrderedWeaponOptions(weapon_names, weaponIds);
        }
        ResetSkinSelectionDefaults();
    }

    private void ChooseTeam(int team)
    {
        PlayerTeam = team;
        if (playerSkinSelector != null)
        {
            playerSkinSelector!.teamID = team;
        }
        if (playerVisualizer != null)
        {
            playerVisualizer!.teamID = team;
        }
        RefreshPreview();
        SetPlayerSpawn();
        UpdateTextTeam();
    }

    private void ChooseWeapon(int weapon)
    {
        PlayerWeapon = weapon;
        if (playerSkinSelector != null)
        {
            playerSkinSelector!.wepID = SelectedWeaponId;
        }
        if (playerVisualizer != null)
        {
            playerVisualizer!.wepID = SelectedWeaponId;
        }
        RefreshPreview();
        SetPlayerSpawn();
        UpdateText();
    }

    private void SetPlayerSpawn()
    {
        if (pi != null)
        {
            pi!.setPlayerSpawn();
        }
    }

    private bool TryCurrent(out SkinCollection?[] collections, out SkinCollection collection, out Skin? skin)
    {
        collections = playerVisualizer?.sc ?? [];
        collection = null!;
        skin = null;
        if ((uint)PlayerCollection >= (uint)collections.Length || collections[PlayerCollection] is not { skins: { } skins } c
            || (uint)PlayerSkin >= (uint)skins.Length)
        {
            return false;
        }
        collection = c;
        skin = skins[PlayerSkin];
        return true;
    }

    private static string Counter(int position, int count) =>
        " (" + position.ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture) + ")";

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label!.Text = text;
        }
    }
}
