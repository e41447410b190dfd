/*
 * Publishes the most recently awakened component through a static Instance and lets callers
 * activate a tools object; the picker, spawn, placement and deletion queries answer false, and
 * their commands do nothing.
 */
using Sorvik.Engine.Core;

namespace Sorvik.UI.Hud;

// Stand-in for the handheld overlay until it lands; removed at merge.
public class DeckGameplayUI : Component
{
    public static DeckGameplayUI? Instance { get; set; }
    public SceneObject? tools;
    public Component? picker;
    public Component? editorController;
    public Component? play;
    /// <summary>
    /// False while tools is null; otherwise it follows the object's ActiveSelf, so no separate open
    /// flag needs keeping in step.
    /// </summary>
    public bool IsOpen => tools is { ActiveSelf: true };
    public bool PickerOpen => false;
    public bool CanSpawn => false;
    public bool IsPlacingPlayer => false;
    public bool CanDeleteSelection => false;
    public bool CanDeleteCatalogueSelection => false;
    public bool CanCycleFormation => false;
    public void OpenTools() => tools?.SetActive(true);
    public void OpenSpawn() { }
    public void ToggleSpawn() { }
    public void CancelPlayerPlacement() { }
    public void CloseSpawnForPlayMenu() { }
    public void CyclePlacement() { }
    public void DeleteSelection() { }
    public void DeleteCatalogueSelection() { }
    protected override void Awake() => Instance = this;
    protected override void OnDestroy()
    {
        // A later Awake may have replaced Instance, so destroying an older component must not
        // clear the newer one.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
