/*
 * Answers false for every shot, without reading the one passed.
 */
namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    internal bool IsRetainedMountedWearer(in Shot shot) => false;
}
