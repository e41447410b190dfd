using Sorvik.Ai;
using Sorvik.Combat;

namespace Sorvik.Cinema;

// Stand-ins for members other parts of the director provide; replaced by theirs when the parts are joined.
public partial class CinematicDirector
{
    // Lifecycle (the free camera's view camera is stood in for with the shared records).
    internal int collisionMask;
    internal int visibilityMask;

    // Narrative and heroes (the narrative itself is stood in for with the shared records).
    internal Participant heroPrimaryState;
    internal Participant heroSecondaryState;

    internal static Health? HeroHealth(TargetPoint? target) => null;
}
