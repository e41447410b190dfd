/*
 * Returns a default anatomy whatever rig is passed, without reading it.
 */
using Sorvik.Cinema.Families;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    internal ActorAnatomy CaptureRetainedMountAnatomy(FamilyRig rig) => default;
}
