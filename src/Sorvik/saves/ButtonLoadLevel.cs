using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>A button's action that switches to <see cref="level"/>.</summary>
public sealed class ButtonLoadLevel : Component
{
    /// <summary>Build index of the level to switch to.</summary>
    public int level;

    /// <summary>Switches to <see cref="level"/>.</summary>
    public void OnClick() => LoadLevel.SwitchLevel(level);
}
