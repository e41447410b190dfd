using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>The button that clears the map: the level reloads with an empty battle and nothing is restored onto it.</summary>
public sealed class ReloadLevelClear : Component
{
    /// <summary>Loads an empty, not downloaded battle onto the current map.</summary>
    public void ClickToClear() => SaveState.LoadSaveText("", false);
}
