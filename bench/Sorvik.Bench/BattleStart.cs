namespace Sorvik.Bench;

/// <summary>
/// The frames from the start of a run to Play: the map loads, the battle is restored, Play is pressed.
/// <see cref="Step"/> runs once a frame until it answers true.
/// </summary>
internal sealed class BattleStart
{
    private int frames;
    private bool mapLoaded;

    /// <summary>Counts this frame; true on the frame Play was pressed (after <paramref name="beforePlay"/> ran).</summary>
    public bool Step(Action? beforePlay = null)
    {
        frames++;
        if (!mapLoaded)
        {
            if (BattleBenchRunner.MapLoaded(frames))
            {
                mapLoaded = true;
                frames = 0;
            }
            return false;
        }
        if (!BattleBenchRunner.ReadyToPlay(frames))
        {
            return false;
        }
        beforePlay?.Invoke();
        BattleBenchRunner.PressPlay();
        return true;
    }
}
