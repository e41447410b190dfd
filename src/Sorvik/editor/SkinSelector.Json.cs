using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Sorvik.Editor;

/// <summary>
/// The loadout options text: a compact JSON object that carries a loadout from the unit picker to the placed
/// unit, {"collection_num":2,"skin_id":5,"wep_id":1,"team_id":0,"wb":1}. Member names, their order and the
/// integer values are fixed; other tools and saved placements depend on them.
/// </summary>
public sealed partial class SkinSelector
{
    private static readonly string[] loadoutMembers = ["collection_num", "skin_id", "wep_id", "team_id", "wb"];

    /// <summary>The options text of this selector's loadout, compact JSON with the five members in their fixed order.</summary>
    public string GetJson()
    {
        var buffer = new MemoryStream(96);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber(loadoutMembers[0], collectionNum);
            w.WriteNumber(loadoutMembers[1], skinID);
            w.WriteNumber(loadoutMembers[2], wepID);
            w.WriteNumber(loadoutMembers[3], teamID);
            w.WriteNumber(loadoutMembers[4], (int)walkBehaviour);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Reads the five members of an options text into the loadout fields, in their fixed order. Each value is read
    /// as a 64-bit decimal integer (a number, or a text holding one) and its low 32 bits are stored, so
    /// 4294967297 reads as 1.
    /// </summary>
    /// <exception cref="FormatException">
    /// The text is not a JSON object, or a member is missing or not an integer. The read stops there: members read
    /// before it keep their new values, later ones their old values.
    /// </exception>
    public void DeserializeJson(string json)
    {
        // A new loadout ends whatever the unit's pursuit motor recorded.
        if (ai is not null && ai)
        {
            ai.ResetPursuitTraversalLifetime(false);
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json ?? "");
        }
        catch (JsonException e)
        {
            throw new FormatException($"Loadout options text is not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"Loadout options text is not a JSON object (found {root.ValueKind}).");
            }
            collectionNum = ReadMember(root, loadoutMembers[0]);
            skinID = ReadMember(root, loadoutMembers[1]);
            wepID = ReadMember(root, loadoutMembers[2]);
            teamID = ReadMember(root, loadoutMembers[3]);
            walkBehaviour = (Sorvik.Core.AiEnums.WalkBehaviour)ReadMember(root, loadoutMembers[4]);
        }
    }

    private static int ReadMember(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            throw new FormatException($"Loadout options text has no \"{name}\" member.");
        }
        string text = value.ValueKind switch
        {
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.String => value.GetString() ?? "",
            _ => throw new FormatException($"Loadout options member \"{name}\" is not an integer ({value.ValueKind})."),
        };
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number))
        {
            throw new FormatException($"Loadout options member \"{name}\" is not an integer ('{text}').");
        }
        return unchecked((int)number);
    }
}
