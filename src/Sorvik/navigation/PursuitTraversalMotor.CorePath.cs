using System.Numerics;

namespace Sorvik.Navigation;

// The core-body proof the motor asks for before it moves the root along a short path.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>
    /// Proves the unit's core body clear along <paramref name="path"/> ending at <paramref name="proposedRotation"/>.
    /// A host without a core rig has no body beyond its root capsule, so the answer is the capsule's own proof
    /// (<paramref name="rootHasClearanceProof"/>) and nothing is spent. A core host is asked under 20 queries paid
    /// up front, and what its proof did not use goes back to the pool; <paramref name="accountingValid"/> says
    /// whether the count it reported fits the path.
    /// </summary>
    private bool ValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRotation, out bool accountingValid, bool rootHasClearanceProof)
    {
        accountingValid = false;
        if (host is not IPursuitTraversalCoreHost coreHost)
        {
            return rootHasClearanceProof;
        }
        const int allowance = PursuitTraversalCoreGeometry.MaxValidationQueries;
        if (!SpendQueries(allowance))
        {
            return false;
        }
        int count = allowance;
        bool valid;
        try
        {
            var finalRoot = CoreRootAt(path.SegmentCount is >= 1 and <= 4 ? path.GetEnd(path.SegmentCount - 1) : path.Start);
            if (!rootHasClearanceProof)
            {
                finalRoot = finalRoot.WithoutClearanceProof();
            }
            valid = coreHost.TryValidateCurrentCorePath(path, proposedRotation, finalRoot, ref count);
        }
        finally
        {
            if (count >= 0 && count <= allowance)
            {
                GiveBackQueries(allowance - count);
            }
        }
        accountingValid = path.SegmentCount is >= 1 and <= 4 && count >= 0
            && count <= PursuitTraversalCoreGeometry.AdditionalPathQueries(path, rootHasClearanceProof) + 4 * path.SegmentCount + 4;
        return valid && count >= 0 && count <= allowance;
    }

    /// <summary>The short form: the root capsule is already proven, and the accounting flag is dropped.</summary>
    private bool ValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRotation) =>
        ValidateCurrentCorePath(path, proposedRotation, out _, true);
}
