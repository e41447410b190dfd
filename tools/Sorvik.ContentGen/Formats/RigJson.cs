/*
 * Builds the whole rig document in memory and returns its bytes, bones first and hit volumes
 * after. Bones refer to their parents by position in the same list, so the list order is part of
 * the data.
 */
using Sorvik.ContentGen.Rig;

namespace Sorvik.ContentGen.Formats;

/// <summary>Writes rig.json: the bones in parent-first order with their bind pose, and the hit volumes.</summary>
internal static class RigJson
{
    public static byte[] Write(IReadOnlyList<RigBone> bones, IReadOnlyList<HitVolume> volumes)
    {
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.rig");
        w.WriteNumber("version", 1);
        w.WriteStartArray("bones");
        foreach (var b in bones)
        {
            w.WriteStartObject();
            w.WriteString("name", b.Name);
            w.WriteString("path", b.Path);
            w.WriteNumber("parent", b.Parent);
            w.WriteBoolean("owned", b.Owned);
            // Bind positions share one space, so the parent's is subtracted to give an offset:
            // parent (0, 1, 0) and bone (0, 1.5, 0) write (0, 0.5, 0). A negative index marks a
            // root, which keeps its position. The offset is not turned into the parent's axes.
            var parentPos = b.Parent < 0 ? Geometry.DVec3.Zero : bones[b.Parent].BindPosition;
            json.Vec("position", b.BindPosition - parentPos);
            json.Quat("rotation", b.BindRotation);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("hitVolumes");
        foreach (var v in volumes)
        {
            w.WriteStartObject();
            w.WriteString("bone", v.Bone);
            w.WriteString("zone", v.Zone);
            w.WriteString("shape", v.Shape);
            json.Vec("center", v.Center);
            // Size fields depend on the shape. Any name other than box or sphere gets radius,
            // height and direction.
            switch (v.Shape)
            {
                case "box":
                    json.Vec("size", v.Size);
                    break;
                case "sphere":
                    json.Num("radius", v.Radius);
                    break;
                default:
                    json.Num("radius", v.Radius);
                    json.Num("height", v.Height);
                    w.WriteNumber("direction", v.Direction);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return json.ToBytes();
    }
}
