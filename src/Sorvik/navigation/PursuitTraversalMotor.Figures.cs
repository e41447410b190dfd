namespace Sorvik.Navigation;

public sealed partial class PursuitTraversalMotor
{
    // Counts the landing just completed for the session's figures by the kind of its committed ticket: the top of an
    // ascent or the foot of a return. A landing without a history intent (a command's descent) counts as neither, and
    // one that found no support to stand on is the start of a fall.
    private void NoteLandingCompleted(bool supported)
    {
        if (!supported)
        {
            NoteFallBegins();
        }
        else if (ticket.Kind == PursuitTraversalKind.Ascent)
        {
            PursuitTraversalFigures.NoteAscent();
        }
        else if (ticket.Kind == PursuitTraversalKind.Return)
        {
            PursuitTraversalFigures.NoteReturn();
        }
    }

    // Counts a fall for the session's figures when one begins; dropping into a fall while already falling is not another.
    private void NoteFallBegins()
    {
        if (Phase != PursuitTraversalMotorPhase.Falling)
        {
            PursuitTraversalFigures.NoteFall();
        }
    }
}
