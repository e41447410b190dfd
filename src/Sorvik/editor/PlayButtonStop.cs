using Sorvik.Core;

namespace Sorvik.Editor;

/// <summary>Stops a failed battle with the Play button (see <see cref="IBattleStop"/>).</summary>
internal sealed class PlayButtonStop : IBattleStop
{
    public void StopBattle()
    {
        var button = LoadedScenes.FindComponent<PlayButton>(includeInactive: true);
        if (button is { isPlaying: true })
        {
            button.TogglePlay();
        }
        else
        {
            GameState.EnableEditingMode();
        }
    }
}
