using System.Globalization;
using System.Numerics;
using System.Text;
using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>
/// The save component of every placeable template and of every object placed from one: the object's item
/// index in the spawnable catalogue (<c>ObjectList</c>). The battle save writes it as the first token of the
/// object's record, and the restore spawns the object again by it. Units carry <see cref="SaveAI"/>, which
/// writes and reads the rest of their record.
/// </summary>
public partial class Save : Component
{
    /// <summary>Position of the object's template in the catalogue; −1 (the default) for an object that is no catalogue item.</summary>
    public int itemindex = -1;

    /// <summary>
    /// The object's record in the battle save text: the item index, then its world position and rotation
    /// ("17;x;y;z;w;qx;qy;qz", invariant numbers, rotation w first as in unit records). The pose tokens keep a
    /// placed prop where the player put it; readers that only take the index ignore them.
    /// </summary>
    public virtual string save()
    {
        var text = new StringBuilder(64);
        text.Append(itemindex.ToString(CultureInfo.InvariantCulture));
        var p = Transform.Position;
        var q = Transform.Rotation;
        foreach (float v in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.W, q.X, q.Y, q.Z])
        {
            SaveNumbers.AppendFloat(text.Append(';'), v);
        }
        return text.ToString();
    }

    /// <summary>
    /// The object's record for the Play snapshot, taken now: the text <see cref="save"/> gives, or values that
    /// give that same text when the restore writes it. Throws as <see cref="save"/> does.
    /// </summary>
    public virtual SnapshotRecord Snapshot() => new(save());

    /// <summary>
    /// Applies a record to the freshly spawned object: a record with pose tokens puts the object there (a
    /// rotation that is not a unit quaternion is normalised, a zero one becomes the identity); a bare item
    /// index (older saves) leaves the object where the catalogue spawned it.
    /// </summary>
    /// <exception cref="FormatException">Pose tokens are present but unreadable or not finite.</exception>
    public virtual void load(string record)
    {
        var reader = new SaveAI.SaveTokenReader(record);
        reader.TryReadInt(out _);
        int poseStart = reader.nextIndex;
        if (!reader.TryGetTokenBounds(out _, out _))
        {
            return;
        }
        reader.nextIndex = poseStart;
        Span<float> v = stackalloc float[7];
        for (int i = 0; i < v.Length; i++)
        {
            if (!reader.TryReadFloat(out v[i]) || !float.IsFinite(v[i]))
            {
                throw new FormatException("Invalid saved item pose.");
            }
        }
        Transform.SetPositionAndRotation(new Vector3(v[0], v[1], v[2]), SavedUnitRecord.Normalize(new Quaternion(v[4], v[5], v[6], v[3])));
    }
}
