using System.Numerics;
using System.Text;
using Sorvik.Core;

namespace Sorvik.Saves;

// The unit record's text: tokens separated by ";" in a fixed order. An ordinary unit has 16 tokens ending in
// ";0", a converted one 19 ending in ";1;" and its three coalition values; a reanimated zombie has five more
// (its combat profile and health) before the coalition part. Reading is tolerant: optional tokens that are
// missing or unreadable keep the template's values. These functions touch no scene.
public partial class SaveAI
{
    /// <summary>Number of tokens of an ordinary unit's record (no zombie block, no coalition).</summary>
    public const int OrdinaryRecordTokens = 16;

    /// <summary>
    /// Reads the next token as a required int32, or throws <see cref="FormatException"/> "Invalid saved AI "
    /// + <paramref name="fieldName"/> + ".".
    /// </summary>
    public static int ReadRequiredInt(ref SaveTokenReader reader, string fieldName) =>
        reader.TryReadInt(out int value) ? value : throw InvalidField(fieldName);

    /// <summary>Reads the next token as a required float, or throws as <see cref="ReadRequiredInt"/> does.</summary>
    public static float ReadRequiredFloat(ref SaveTokenReader reader, string fieldName) =>
        reader.TryReadFloat(out float value) ? value : throw InvalidField(fieldName);

    /// <summary>Reads the next token as a required uint64, or throws as <see cref="ReadRequiredInt"/> does.</summary>
    public static ulong ReadRequiredULong(ref SaveTokenReader reader, string fieldName) =>
        reader.TryReadULong(out ulong value) ? value : throw InvalidField(fieldName);

    /// <summary>
    /// Reads a whole unit record. Required tokens (item index, position, rotation, collection, skin, weapon)
    /// that are missing or unreadable, and a coalition flag or coalition values that are refused, throw
    /// <see cref="FormatException"/> with the message that names the cause; everything else is optional.
    /// A position must also be finite: a coordinate that overflows the float range is refused like an
    /// unreadable one, so no unit is put at infinity.
    /// </summary>
    public static SavedUnitRecord ReadUnitRecord(string? record)
    {
        var reader = new SaveTokenReader(record);
        var r = new SavedUnitRecord { ItemIndex = ReadRequiredInt(ref reader, "item index") };
        r.Position = new Vector3(
            ReadRequiredCoordinate(ref reader, "position X"),
            ReadRequiredCoordinate(ref reader, "position Y"),
            ReadRequiredCoordinate(ref reader, "position Z"));
        float w = ReadRequiredFloat(ref reader, "rotation W");
        float x = ReadRequiredFloat(ref reader, "rotation X");
        float y = ReadRequiredFloat(ref reader, "rotation Y");
        float z = ReadRequiredFloat(ref reader, "rotation Z");
        r.Rotation = new Quaternion(x, y, z, w);
        r.Collection = ReadRequiredInt(ref reader, "collection");
        r.Skin = ReadRequiredInt(ref reader, "skin");
        r.Weapon = ReadRequiredInt(ref reader, "weapon");

        r.HasTeam = reader.TryReadInt(out r.Team);
        r.Walk = reader.TryReadInt(out int walk) ? walk : SavedUnitRecord.DefaultWalkBehaviour;

        if (reader.TryReadInt(out r.ZombieFlag))
        {
            r.HasZombieFlag = true;
            reader.TryReadInt(out r.PunchNumber);
            if (r.ZombieFlag > 0)
            {
                ReadZombieBlock(ref reader, ref r);
            }
        }

        // No readable flag means no coalition; anything after a 0 flag is ignored.
        if (reader.TryReadInt(out int coalitionFlag) && coalitionFlag != 0)
        {
            if (coalitionFlag != 1)
            {
                throw new FormatException("Invalid saved AI Zivozu coalition flag.");
            }
            int allied = ReadRequiredInt(ref reader, "Zivozu allied team");
            ulong friendly = ReadRequiredULong(ref reader, "Zivozu friendly-team mask");
            ulong enemy = ReadRequiredULong(ref reader, "Zivozu enemy-team mask");
            if (!ZivozuConvertedActor.TryCreateCoalition(allied, friendly, enemy, out var coalition))
            {
                throw new FormatException("Invalid saved AI Zivozu coalition data.");
            }
            r.HasCoalition = true;
            r.AlliedTeam = (int)coalition.AlliedTeam;
            r.FriendlyTeamsMask = coalition.FriendlyTeamsMask;
            r.EnemyTeamsMask = coalition.EnemyTeamsMask;
        }
        return r;
    }

    /// <summary>Appends the record of <paramref name="r"/> (without the "|" terminator). No allocation beyond the buffer.</summary>
    public static StringBuilder WriteUnitRecord(StringBuilder text, in SavedUnitRecord r)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool zombie = r.IsReanimatedZombie;
        SaveNumbers.AppendInt(text, r.ItemIndex);
        AppendFloats(text, r.Position.X, r.Position.Y, r.Position.Z);
        AppendFloats(text, r.Rotation.W, r.Rotation.X, r.Rotation.Y);
        AppendFloats(text, r.Rotation.Z);
        AppendInts(text, r.Collection, r.Skin, r.Weapon);
        AppendInts(text, r.Team, r.Walk, zombie ? 1 : 0);
        AppendInts(text, zombie ? r.PunchNumber : 0);
        if (zombie)
        {
            AppendFloats(text, r.MeleeStrengthScale, r.DismembermentOddsMultiplier, r.DismembermentOddsAddition);
            AppendFloats(text, r.MaxHealth, r.CurrentHealth);
        }
        if (!r.HasCoalition)
        {
            return text.Append(";0");
        }
        text.Append(";1;");
        SaveNumbers.AppendInt(text, r.AlliedTeam).Append(';');
        SaveNumbers.AppendULong(text, r.FriendlyTeamsMask).Append(';');
        return SaveNumbers.AppendULong(text, r.EnemyTeamsMask);
    }

    /// <summary>The record of <paramref name="r"/> as a new string (see <see cref="WriteUnitRecord"/>).</summary>
    public static string FormatUnitRecord(in SavedUnitRecord r) => WriteUnitRecord(new StringBuilder(96), r).ToString();

    private static void ReadZombieBlock(ref SaveTokenReader reader, ref SavedUnitRecord r)
    {
        // Reading stops at the first value that fails; the tokens after it are left to the coalition part.
        if (!reader.TryReadFloat(out r.MeleeStrengthScale)
            || !reader.TryReadFloat(out r.DismembermentOddsMultiplier)
            || !reader.TryReadFloat(out r.DismembermentOddsAddition))
        {
            return;
        }
        r.HasZombieProfile = r.MeleeStrengthScale > 0f && float.IsFinite(r.MeleeStrengthScale)
            && r.DismembermentOddsMultiplier >= 0f && float.IsFinite(r.DismembermentOddsMultiplier)
            && float.IsFinite(r.DismembermentOddsAddition);
        if (reader.TryReadFloat(out r.MaxHealth) && reader.TryReadFloat(out r.CurrentHealth))
        {
            r.HasSavedHealth = r.MaxHealth > 0f && float.IsFinite(r.MaxHealth) && float.IsFinite(r.CurrentHealth);
        }
    }

    private static float ReadRequiredCoordinate(ref SaveTokenReader reader, string fieldName)
    {
        float value = ReadRequiredFloat(ref reader, fieldName);
        return float.IsFinite(value) ? value : throw InvalidField(fieldName);
    }

    private static FormatException InvalidField(string fieldName) => new("Invalid saved AI " + fieldName + ".");

    private static void AppendFloats(StringBuilder text, float a)
    {
        SaveNumbers.AppendFloat(text.Append(';'), a);
    }

    private static void AppendFloats(StringBuilder text, float a, float b)
    {
        AppendFloats(text, a);
        AppendFloats(text, b);
    }

    private static void AppendFloats(StringBuilder text, float a, float b, float c)
    {
        AppendFloats(text, a, b);
        AppendFloats(text, c);
    }

    private static void AppendInts(StringBuilder text, int a)
    {
        SaveNumbers.AppendInt(text.Append(';'), a);
    }

    private static void AppendInts(StringBuilder text, int a, int b, int c)
    {
        AppendInts(text, a);
        AppendInts(text, b);
        AppendInts(text, c);
    }
}
