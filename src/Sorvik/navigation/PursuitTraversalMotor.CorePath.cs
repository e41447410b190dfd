using System.Numerics;

namespace Sorvik.Navigation;

// The core-body proof the motor asks for before it moves the root along a short path.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>
    /// Proves the unit's core body clear along <paramref name="path"/> ending at <paramref name="proposedRotation"/>.
    /// A host without a core rig has no body beyond its root capsule, so the answer is the capsule's own proof
    /// (<paramref name="rootHasClearanceProof"/>), nothing is spent and the accounting is not valid. Units do not
    /// carry a core rig yet, so that is every host today.
    /// </summary>
    private bool ValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRotation, out bool accountingValid, bool rootHasClearanceProof)
    {
        accountingValid = false;
        return host is not IPursuitTraversalCoreHost && rootHasClearanceProof;
    }

    /// <summary>The short form: the root capsule is already proven, and the accounting flag is dropped.</summary>
    private bool ValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRotation) =>
        ValidateCurrentCorePath(path, proposedRotation, out _, true);
}
