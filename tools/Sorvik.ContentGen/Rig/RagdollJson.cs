using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Rig;

/// <summary>
/// Writes ragdoll.json: the corpse body made from the canonical rig. One rigid body per hit-volume bone (the
/// collider is that bone's hit volume), with its mass, body group, the least dismemberment strength that severs
/// it, and the ragdoll joint to its parent body. Joint axes and limits are in the bone's bind frame (which is
/// the unit's frame: +Z forward, +Y up, -X to the unit's left), angles in degrees; the
/// elbows and knees are hinges whose twist only opens the natural way.
/// </summary>
internal static class RagdollJson
{
    private sealed record Body(string Bone, string Parent, string Group, double Mass, string Resilience, bool Head,
        DVec3 Axis, DVec3 SwingAxis, double LowTwist, double HighTwist, double Swing1, double Swing2);

    private static IReadOnlyList<Body> Bodies()
    {
        var up = new DVec3(0, 1, 0);
        var side = new DVec3(1, 0, 0);
        var list = new List<Body>
        {
            new("Hips", "", "Body", 11, "Strong", false, up, side, 0, 0, 0, 0),
            new("Spine_02", "Hips", "Body", 16, "Strong", false, up, side, -25, 25, 30, 20),
            new("Head", "Spine_02", "Head", 5, "Weak", true, up, side, -50, 50, 40, 30),
        };
        foreach (var (s, sign) in new[] { ("L", -1.0), ("R", 1.0) })
        {
            var along = new DVec3(sign, 0, 0);
            list.Add(new("Shoulder_" + s, "Spine_02", "Arm" + s, 2.5, "Medium", false, along, up, -45, 45, 95, 80));
            // The elbow turns about the vertical axis of the T-pose; the forearm swings forward only.
            list.Add(new("Elbow_" + s, "Shoulder_" + s, "Arm" + s, 1.7, "Weak", false, new DVec3(0, -sign, 0), side, 0, 140, 6, 6));
            list.Add(new("UpperLeg_" + s, "Hips", "Leg" + s, 8.5, "Medium", false, new DVec3(0, -1, 0), side, -30, 30, 85, 35));
            // The knee turns about the lateral axis; the shin folds backwards only.
            list.Add(new("LowerLeg_" + s, "UpperLeg_" + s, "Leg" + s, 4.5, "Weak", false, side, up, 0, 140, 5, 5));
        }
        return list;
    }

    public static byte[] Write()
    {
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.ragdoll");
        w.WriteNumber("version", 1);
        w.WriteString("layer", "Default");
        w.WriteStartArray("bodies");
        foreach (var b in Bodies())
        {
            w.WriteStartObject();
            w.WriteString("bone", b.Bone);
            w.WriteString("parent", b.Parent);
            w.WriteString("group", b.Group);
            json.Num("mass", b.Mass);
            w.WriteString("resilience", b.Resilience);
            w.WriteBoolean("head", b.Head);
            if (b.Parent.Length > 0)
            {
                w.WriteStartObject("joint");
                json.Vec("axis", b.Axis);
                json.Vec("swingAxis", b.SwingAxis);
                json.Num("lowTwist", b.LowTwist);
                json.Num("highTwist", b.HighTwist);
                json.Num("swing1", b.Swing1);
                json.Num("swing2", b.Swing2);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return json.ToBytes();
    }
}
