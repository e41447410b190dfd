/*
 * Turns the prop list into one JSON document and, on the same pass, hands the meshes to a shared
 * mesh pack. Write goes through the props in list order, stores the string the pack returns for
 * each mesh, and calls Receiver for props that have a receiver block. Many optional values are
 * left out when they hold their default, so a reader has to supply the same defaults. Both methods
 * write forward only through one JsonText, so every start call needs its end call in the right
 * place.
 */
using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// Writes props.json: per prop its mesh (in props.mesh), colour variants, collider boxes, surface and
/// footprint. Boxes are in the prop's space: centre, full size and rotation (x, y, z, w) about the centre.
/// Plank props add their loose boards: each a mesh with vertices relative to its centre, given in prop space.
/// Breakable props add their receiver block (kind, pattern, health, scales, swing limit, masks).
/// </summary>
internal static class PropJson
{
    /// <summary>
    /// Also fills the pack: it holds the meshes of these props and their boards only once this call
    /// has returned.
    /// </summary>
    public static byte[] Write(IReadOnlyList<PropDef> props, MeshPackWriter pack)
    {
        using var json = new JsonText();
        // The helpers on json and the direct calls on w add to the same document, so their order
        // in the code is the order of the properties.
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.props");
        w.WriteNumber("version", 1);
        w.WriteStartArray("slots");
        foreach (var slot in PropSlots.Names)
        {
            w.WriteStringValue(slot);
        }
        w.WriteEndArray();
        w.WriteStartArray("props");
        foreach (var p in props)
        {
            w.WriteStartObject();
            w.WriteString("name", p.Name);
            w.WriteString("category", p.Category);
            w.WriteString("material", p.Material);
            w.WriteString("mesh", pack.Add(p.Name, p.Mesh));
            json.Num("footprint", p.Footprint);
            w.WriteBoolean("enterable", p.Enterable);
            // Written only when true; a missing key means false.
            if (p.HullCollider)
            {
                w.WriteBoolean("hullCollider", true);
            }
            w.WriteStartArray("palettes");
            foreach (var palette in p.Palettes)
            {
                w.WriteStartArray();
                foreach (var colour in palette)
                {
                    w.WriteStringValue(colour);
                }
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("colliders");
            foreach (var box in p.Colliders)
            {
                w.WriteStartObject();
                json.Vec("center", box.Center);
                json.Vec("size", box.Size);
                // A missing rotation means identity. Boxes from PropBuilder.Solid and Blocker take
                // this path, while SolidTurned passes on the rotation it was given.
                if (box.Rotation != DQuat.Identity)
                {
                    json.Quat("rotation", box.Rotation);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (p.Boards.Count > 0)
            {
                w.WriteStartArray("boards");
                // Boards must keep their list order, because LidBoard is an index into it and
                // PieceHealth counts the boards after the first. The second board of a prop
                // "crate" goes to the pack as "crate.board1".
                for (int i = 0; i < p.Boards.Count; i++)
                {
                    var board = p.Boards[i];
                    w.WriteStartObject();
                    w.WriteString("mesh", pack.Add($"{p.Name}.board{i}", board.Mesh));
                    json.Vec("center", board.Center);
                    if (board.Name is { } part)
                    {
                        w.WriteString("name", part);
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            // A prop without a receiver gets no key at all, which marks it as unbreakable.
            if (p.Receiver is { } receiver)
            {
                Receiver(json, receiver);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return json.ToBytes();
    }

    // The receiver block: kind, pattern and health always; scales, swing limit, masks and piece health when set.
    private static void Receiver(JsonText json, PropReceiverDef r)
    {
        var w = json.Writer;
        w.WriteStartObject("receiver");
        w.WriteString("kind", r.Kind);
        json.Text("pattern", r.Pattern);
        json.Num("health", r.Health);
        // Zero means not set for the scales, swing limit and mass, so such a value is dropped
        // rather than written as 0.
        if (r.ExplosionScale > 0)
        {
            json.Num("explosionScale", r.ExplosionScale);
        }
        if (r.ContainerBlastScale > 0)
        {
            json.Num("containerBlastScale", r.ContainerBlastScale);
        }
        if (r.SwingLimit > 0)
        {
            json.Num("swingLimit", r.SwingLimit);
        }
        // Null and 0 differ here: null leaves the key out and keeps the pattern's own pieces,
        // while 0 is written.
        if (r.SupportPieces is { } support)
        {
            w.WriteNumber("supportPieces", unchecked((uint)support));
        }
        if (r.FuelInEveryFinish != 0)
        {
            // Masks are written unsigned so that a set top bit does not give a negative number: -1
            // becomes 4294967295.
            w.WriteNumber("fuelInEveryFinish", unchecked((uint)r.FuelInEveryFinish));
        }
        // Board 0 can be the lid, so the unset value is -1 and the test lets 0 through.
        if (r.LidBoard >= 0)
        {
            w.WriteNumber("lidBoard", r.LidBoard);
        }
        if (r.TimberPile)
        {
            w.WriteBoolean("timberPile", true);
        }
        if (r.LidPattern is not null)
        {
            json.Text("lidPattern", r.LidPattern);
        }
        if (r.Skeleton is not null)
        {
            json.Text("skeleton", r.Skeleton);
        }
        if (r.OpenVariants != 0)
        {
            w.WriteNumber("openVariants", unchecked((uint)r.OpenVariants));
        }
        if (r.PieceHealth is { } pieces)
        {
            w.WriteStartArray("pieceHealth");
            foreach (double h in pieces)
            {
                w.WriteNumberValue(h);
            }
            w.WriteEndArray();
        }
        if (r.GlassPieces != 0)
        {
            w.WriteNumber("glassPieces", unchecked((uint)r.GlassPieces));
        }
        if (r.Mass > 0)
        {
            json.Num("mass", r.Mass);
        }
        if (r.KeepColliders)
        {
            w.WriteBoolean("keepColliders", true);
        }
        if (r.Contents is { } contents)
        {
            w.WriteString("contents", contents);
        }
        if (r.ClothRanges is { } cloth)
        {
            w.WriteStartArray("clothRanges");
            foreach (int t in cloth)
            {
                w.WriteNumberValue(t);
            }
            w.WriteEndArray();
        }
        if (r.FilledRegions is { } filled)
        {
            w.WriteStartArray("filledRegions");
            // Boxes are flattened into one array, six numbers each: centre, then half extents,
            // unlike colliders, which carry the full size. Centre (0, 0.5, 0) with half extents
            // (0.3, 0.5, 0.3) gives 0, 0.5, 0, 0.3, 0.5, 0.3.
            foreach (var (c, e) in filled)
            {
                foreach (double v in new[] { c.X, c.Y, c.Z, e.X, e.Y, e.Z })
                {
                    w.WriteNumberValue(Math.Round(v, 4));
                }
            }
            w.WriteEndArray();
        }
        if (r.BagRanges is { } bags)
        {
            w.WriteStartArray("bags");
            // One inner array per bag, unlike the flat clothRanges, so a bag may own several
            // triangle ranges. The pile in RefuseProps gives five arrays of one pair; its single
            // bag has null ranges and writes no key.
            foreach (var ranges in bags)
            {
                w.WriteStartArray();
                foreach (int n in ranges)
                {
                    w.WriteNumberValue(n);
                }
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        if (r.Settings is { } settings)
        {
            w.WritePropertyName("settings");
            // Serializes into the same writer, so the property name has to be written just before.
            // Values are declared as object and are written by their runtime type.
            System.Text.Json.JsonSerializer.Serialize(w, settings);
        }
        w.WriteEndObject();
    }
}
