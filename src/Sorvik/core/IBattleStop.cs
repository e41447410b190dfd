namespace Sorvik.Core;

/// <summary>Stops a battle that cannot go on (<see cref="BattleFailure.End"/>), so the map is restored as it stood at Play.</summary>
public interface IBattleStop
{
    /// <summary>Presses Stop when a battle is playing; otherwise enters edit mode.</summary>
    void StopBattle();
}
