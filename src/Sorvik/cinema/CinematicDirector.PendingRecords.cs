using Sorvik.Ai;
using Sorvik.Engine.Rendering;

namespace Sorvik.Cinema;

// Stand-ins for members other parts of the director declare; this file goes when those parts are merged.
public partial class CinematicDirector
{
    // Lifecycle.
    internal Camera? viewCamera;

    // Narrative and story beats.
    internal Narrative narrative;

    internal void AdvanceStoryArc(StoryArc arc)
    {
    }

    // Impact recording.
    internal Impact storyImpact;
    internal Impact shotImpact;

    // Motion observation.
    internal bool TryObservedMotion(TargetPoint target, out ObservedMotion observation)
    {
        observation = default;
        return false;
    }
}
