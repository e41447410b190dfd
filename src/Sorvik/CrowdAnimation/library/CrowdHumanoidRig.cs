using Sorvik.Content;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Library;

/// <summary>The humanoid description of the unit rig that the crowd tables are expressed in; one instance, built
/// from rig.json on first use.</summary>
internal static class CrowdHumanoidRig
{
    private static HumanoidRigDescription? instance;

    static CrowdHumanoidRig()
    {
        EngineRuntime.RegisterReset(() => instance = null);
    }

    public static HumanoidRigDescription Instance => instance ??= Build(ContentLibrary.Rig);

    private static HumanoidRigDescription Build(CanonicalRig rig) =>
        HumanoidRigDescription.Create("Sorvik.CanonicalRig", rig.Paths, rig.Parents, rig.BindPositions, rig.BindRotations);
}
