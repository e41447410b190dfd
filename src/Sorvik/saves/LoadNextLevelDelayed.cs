using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>A scene component that switches to <see cref="level"/> once <see cref="level_change_in_seconds"/> of real time have passed.</summary>
public sealed class LoadNextLevelDelayed : Component
{
    /// <summary>Build index of the level to switch to.</summary>
    public int level;

    /// <summary>Real seconds left before the switch; 1 at construction. Below 0 once the switch was asked for.</summary>
    public float level_change_in_seconds = 1f;

    protected override void Update()
    {
        if (level_change_in_seconds < 0f)
        {
            return;
        }
        level_change_in_seconds -= Time.UnscaledDeltaTime;
        if (level_change_in_seconds <= 0f)
        {
            // Asked once: the countdown stays below 0 from here on.
            level_change_in_seconds = -1f;
            LoadLevel.SwitchLevel(level);
        }
    }
}
