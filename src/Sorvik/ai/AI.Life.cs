using Sorvik.Core;

namespace Sorvik.Ai;

// The unit's life as fire and other effects below the AI read it.
public sealed partial class AI : IUnitLife
{
    bool IUnitLife.HasDied => died;

    Death_Sound_Type IUnitLife.DeathVoice => deathSound;
}
