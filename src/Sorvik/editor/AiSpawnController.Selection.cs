using System.Globalization;
using Sorvik.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Editor;

// The picker's selection steps and button actions. A new collection or skin resets weapon and team (and in NPC
// mode the walk behaviour) to their first choices; a new team, weapon or walk behaviour keeps the rest.
public sealed partial class AiSpawnController
{
    /// <summary>Shows the walk control only in NPC mode, sets up the selection once per mode and prepares the current skin.</summary>
    public void InitializeCurrentMode()
    {
        ConfigureModeVisibility();
        if (!HasCollections())
        {
            return;
        }
        if (IsPlayerMode && resetPlayerSelectionOnEnable)
        {
            resetPlayerSelectionOnEnable = false;
            playerCollection = playerSkin = playerWeapon = playerTeam = 0;
        }
        else if (!IsPlayerMode && !npcInitialized)
        {
            aiWalk = 0;
            npcInitialized = true;
            AiCollection = AiSkin = AiWeapon = AiTeam = 0;
        }
        PrepareCurrentSkin(false);
    }

    /// <summary>The walk-behaviour control is active exactly in NPC mode.</summary>
    public void ConfigureModeVisibility()
    {
        if (npcOnlyWalkControl != null)
        {
            npcOnlyWalkControl!.SetActive(!IsPlayerMode);
        }
    }

    /// <summary>
    /// Clamps collection and skin, writes them into the placement and preview selectors, lists the skin's weapon
    /// options, resets weapon and team (and walk) when <paramref name="resetSelectionDefaults"/>, clamps the rest
    /// and applies the selection.
    /// </summary>
    public void PrepareCurrentSkin(bool resetSelectionDefaults)
    {
        if (!HasCollections())
        {
            return;
        }
        var collections = aiVisualizer!.sc!;
        CurrentCollection = Math.Clamp(CurrentCollection, 0, collections.Length - 1);
        if (!HasValidCurrentCollection())
        {
            return;
        }
        CurrentSkin = Math.Clamp(CurrentSkin, 0, collections[CurrentCollection]!.Length - 1);
        var selector = CurrentPlacementSelector;
        if (selector == null)
        {
            LogMissingSelector(IsPlayerMode);
            return;
        }
        selector!.collectionNum = aiVisualizer.collectionNum = CurrentCollection;
        selector.skinID = aiVisualizer.skinID = CurrentSkin;
        selector.FillOrderedWeaponOptions(weapon_names, weaponIds);
        if (resetSelectionDefaults)
        {
            CurrentWeapon = 0;
            CurrentTeam = 0;
            if (!IsPlayerMode)
            {
                aiWalk = 0;
            }
        }
        CurrentWeapon = weapon_names.Count == 0 ? 0 : Math.Clamp(CurrentWeapon, 0, weapon_names.Count - 1);
        CurrentTeam = Math.Clamp(CurrentTeam, 0, AiEnums.SpecialTeamCount);
        aiWalk = Math.Clamp(aiWalk, 0, WalkBehaviours.Length - 1);
        ApplyCurrentSelection();
    }

    /// <summary>Writes the selection into the selectors and hands it to the placement tool, then refreshes the texts.</summary>
    public void ApplyCurrentSelection()
    {
        var selector = CurrentPlacementSelector;
        if (selector == null || !HasValidCurrentCollection())
        {
            return;
        }
        var walk = IsPlayerMode ? AiEnums.WalkBehaviour.Moving : WalkBehaviours[aiWalk];
        selector!.collectionNum = CurrentCollection;
        selector.skinID = CurrentSkin;
        selector.wepID = SelectedWeaponId;
        selector.teamID = CurrentTeam;
        selector.walkBehaviour = walk;
        var preview = aiVisualizer!;
        preview.collectionNum = CurrentCollection;
        preview.skinID = CurrentSkin;
        preview.wepID = SelectedWeaponId;
        preview.walkBehaviour = walk;
        preview.teamID = CurrentTeam;
        RefreshPreview();
        if (pi != null)
        {
            if (IsPlayerMode)
            {
                pi!.setPlayerSpawn();
            }
            else if (ObjectList.AI is { } unit)
            {
                pi!.setSpawn(unit.Transform, true, selector.GetJson());
            }
        }
        RefreshTexts();
        SelectionChanged?.Invoke();
    }

    /// <summary>Next collection, at its first skin in picker order.</summary>
    public void CycleAiCollection() => StepCollection(+1);

    /// <summary>Previous collection, at its first skin in picker order.</summary>
    public void CycleAiCollectionPrev() => StepCollection(-1);

    /// <summary>Next skin in the collection's picker order.</summary>
    public void CycleAiSkin() => StepSkin(+1);

    /// <summary>Previous skin in the collection's picker order.</summary>
    public void CycleAiSkinPrev() => StepSkin(-1);

    /// <summary>Next team choice, back to 0 (the skin's own team) after the last numbered team.</summary>
    public void CycleTeam()
    {
        CurrentTeam = CurrentTeam + 1 > AiEnums.SpecialTeamCount ? 0 : CurrentTeam + 1;
        ApplyCurrentSelection();
    }

    /// <summary>Previous team choice, to the last numbered team below 0.</summary>
    public void CycleTeamPrev()
    {
        CurrentTeam = CurrentTeam - 1 < 0 ? AiEnums.SpecialTeamCount : CurrentTeam - 1;
        ApplyCurrentSelection();
    }

    /// <summary>Next weapon option (nothing without options).</summary>
    public void CycleWeapon()
    {
        if (weapon_names.Count > 0)
        {
            CurrentWeapon = (CurrentWeapon + 1) % weapon_names.Count;
            ApplyCurrentSelection();
        }
    }

    /// <summary>Previous weapon option (nothing without options).</summary>
    public void CycleWeaponPrev()
    {
        if (weapon_names.Count > 0)
        {
            CurrentWeapon = CurrentWeapon - 1 < 0 ? weapon_names.Count - 1 : CurrentWeapon - 1;
            ApplyCurrentSelection();
        }
    }

    /// <summary>Next walk behaviour (NPC mode only).</summary>
    public void CycleWalk()
    {
        if (!IsPlayerMode)
        {
            aiWalk = (aiWalk + 1) % 3;
            ApplyCurrentSelection();
        }
    }

    /// <summary>Previous walk behaviour (NPC mode only).</summary>
    public void CycleWalkPrev()
    {
        if (!IsPlayerMode)
        {
            aiWalk = (aiWalk + 2) % 3;
            ApplyCurrentSelection();
        }
    }

    /// <summary>Collection, skin, description and weapon texts (only with a valid collection).</summary>
    public void UpdateText()
    {
        if (!HasValidCurrentCollection())
        {
            return;
        }
        var collections = aiVisualizer!.sc!;
        var collection = collections[CurrentCollection]!;
        var skin = collection.skins![CurrentSkin];
        SetText(CollectionNameText, EditorText.Localize(collection.Name) + Counter(CurrentCollection + 1, collections.Length));
        SetText(NameText, EditorText.Localize(skin?.Name) + Counter(collection.PickerIndexOf(CurrentSkin) + 1, collection.Length));
        SetText(DescriptionText, EditorText.Describe(skin?.Name, skin?.Description));
        SetText(WeaponText, weapon_names.Count == 0 ? "" : EditorText.Localize(weapon_names[CurrentWeapon]) + Counter(CurrentWeapon + 1, weapon_names.Count));
    }

    /// <summary>The team text: the skin's own team for choice 0, else the numbered team.</summary>
    public void UpdateTextTeam()
    {
        if (!HasValidCurrentCollection())
        {
            return;
        }
        var skin = aiVisualizer!.sc![CurrentCollection]!.skins![CurrentSkin];
        string team = CurrentTeam == 0 ? AiEnums.TeamToString(skin?.Team ?? AiEnums.Team.None) : OverrideTeamLabels[CurrentTeam];
        SetText(TeamText, EditorText.Localize(team));
    }

    /// <summary>The walk text, NPC mode only: its label and position of 3.</summary>
    public void UpdateTextWalk()
    {
        if (IsPlayerMode || !HasValidCurrentCollection())
        {
            return;
        }
        SetText(WalkText, EditorText.Localize(WalkLabels[aiWalk]) + Counter(aiWalk + 1, 3));
    }

    private void StepCollection(int direction)
    {
        if (!HasCollections())
        {
            return;
        }
        int count = aiVisualizer!.sc!.Length;
        CurrentCollection = ((CurrentCollection + direction) % count + count) % count;
        CurrentSkin = HasValidCurrentCollection() ? aiVisualizer.sc[CurrentCollection]!.SkinIdAtPickerIndex(0) : 0;
        PrepareCurrentSkin(true);
    }

    private void StepSkin(int direction)
    {
        if (!HasValidCurrentCollection())
        {
            return;
        }
        CurrentSkin = aiVisualizer!.sc![CurrentCollection]!.CyclePickerSkin(CurrentSkin, direction);
        PrepareCurrentSkin(true);
    }

    private bool HasCollections() => aiVisualizer != null && aiVisualizer!.sc is { Length: > 0 };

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
