using Sorvik.Cinema;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>The team counters' view of the director and the controlled soldier (see <see cref="ITeamCounterSources"/>).</summary>
internal sealed class TeamCounterSources : ITeamCounterSources
{
    public int CinematicMode => CinematicDirector.CurrentMode;

    public Component? ControlledTargetPoint
    {
        get
        {
            var player = CheatSettings.BoundPlayerAI;
            return player == null ? null : player!.tp;
        }
    }
}
