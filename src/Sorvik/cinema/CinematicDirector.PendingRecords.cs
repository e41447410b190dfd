using Sorvik.Ai;
using Sorvik.Engine.Rendering;

namespace Sorvik.Cinema;

// Stand-ins for members other parts of the director declare; this file goes when those parts are merged.
public partial class CinematicDirector
{
    // Lifecycle.
    internal Camera? viewCamera;

    // Impact recording.
    internal Impact storyImpact;
    internal Impact shotImpact;
}
