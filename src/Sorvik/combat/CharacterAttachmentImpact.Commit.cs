using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

public static partial class CharacterAttachmentImpact
{
    /// <summary>Knocks the attachment of an impact record off its wearer.</summary>
    public static void CommitDetach(CharacterAttachmentImpactState? state)
    {
    }

    /// <summary>Hands the worn headgear of a severed head over to its separated visual.</summary>
    public static void HandleCommittedHeadDismemberment(Transform? sourceVisualRoot, Transform? separatedVisualRoot, Vector3 point,
        Vector3 direction, DismembermentStrength strength)
    {
    }
}
