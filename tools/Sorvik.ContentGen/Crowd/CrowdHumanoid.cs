using Sorvik.Content;

namespace Sorvik.ContentGen.Crowd;

/// <summary>The humanoid source the content bakes use; none while the muscle extraction is not available, in
/// which case the bakes carry dense poses only and no family has humanoid tables.</summary>
internal static class CrowdHumanoid
{
    public static Func<CanonicalRig, ICrowdHumanoidSource>? Source => null;
}
