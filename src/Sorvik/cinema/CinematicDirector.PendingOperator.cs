/*
 * Keeps the full director's start time and phase as shared state.
 */
namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    internal float fullDirectorStartedAt;
    internal float fullDirectorPhase;
}
