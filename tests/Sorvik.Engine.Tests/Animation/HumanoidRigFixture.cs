/*
 * Builds a skeleton as four parallel lists, where one index names the same bone in all four and
 * entry 0 is the nameless root. The constructor grows it through Chain, which hangs bones one
 * under another, and Add, which appends to the four lists together. A test may then edit the
 * lists, and Describe passes on whatever they hold at that moment.
 */
using System.Numerics;
using Sorvik.Engine.Animation;

namespace Sorvik.Engine.Tests.Animation;

/// <summary>A small humanoid skeleton (root, body, every driven bone, one undriven head top) as plain lists that a
/// test may change before describing it.</summary>
internal sealed class HumanoidRigFixture
{
    public readonly List<string> Paths = [""];
    public readonly List<int> Parents = [-1];
    public readonly List<Vector3> Positions = [Vector3.Zero];
    public readonly List<Quaternion> Rotations = [Quaternion.Identity];

    public HumanoidRigFixture()
    {
        Add("Root", "");
        Add("Hips", "Root");
        Chain("Hips", "Spine_01", "Spine_02", "Spine_03", "Neck", "Head", "HeadTop");
        foreach (var side in new[] { "_L", "_R" })
        {
            Chain("Spine_03", "Clavicle" + side, "Shoulder" + side, "Elbow" + side, "Hand" + side, "Thumb_01" + side, "Thumb_02" + side, "Thumb_03" + side);
            foreach (var finger in new[] { "Index", "Middle", "Ring", "Pinky" })
            {
                Chain("Hand" + side, finger + "_01" + side, finger + "_02" + side);
            }
            Chain("Hips", "UpperLeg" + side, "LowerLeg" + side, "Ankle" + side, "Ball" + side, "Toe" + side);
        }
    }

    /// <summary>
    /// Matches a whole path or its last segment, so "Head" does not match "HeadTop". Gives -1 when
    /// nothing matches.
    /// </summary>
    public int IndexOf(string name) => Paths.FindIndex(p => p == name || p.EndsWith("/" + name, StringComparison.Ordinal));

    public HumanoidRigDescription Describe() => HumanoidRigDescription.Create("Test", Paths, Parents, Positions, Rotations);

    private void Chain(string parent, params string[] names)
    {
        foreach (var name in names)
        {
            Add(name, parent);
            parent = name;
        }
    }

    private void Add(string name, string parent)
    {
        // The parent must have been added before its child: an unknown name gives -1, and indexing
        // Paths with it throws.
        int p = parent.Length == 0 ? 0 : IndexOf(parent);
        Paths.Add(Paths[p].Length == 0 ? name : Paths[p] + "/" + name);
        Parents.Add(p);
        // Paths already counts this bone, so Root, the second entry, gets x = 0.02.
        Positions.Add(name == "Hips" ? new Vector3(0, 0.98f, 0) : new Vector3(0.01f * Paths.Count, 0.1f, 0));
        Rotations.Add(Quaternion.Identity);
    }
}
