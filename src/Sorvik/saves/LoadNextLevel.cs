using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>A scene component that switches to <see cref="level"/> on its first frame.</summary>
public sealed class LoadNextLevel : Component
{
    /// <summary>Build index of the level to switch to.</summary>
    public int level;

    protected override void Start() => LoadLevel.SwitchLevel(level);
}
