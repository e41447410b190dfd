using Sorvik.Engine.Core;

namespace Sorvik.UI.Hud;

// The handheld overlay's queries the prompt bar reads; the overlay declares the real ones.
public class DeckGameplayUI : Component
{
    public static DeckGameplayUI? Instance => null;

    public bool CanSpawn => false;

    public bool IsPlacingPlayer => false;

    public bool CanDeleteSelection => false;

    public bool CanDeleteCatalogueSelection => false;

    public bool CanCycleFormationWithX => false;

    public bool PickerOpen => false;
}
