using System.Globalization;
using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>
/// The save component of every placeable template and of every object placed from one: the object's item
/// index in the spawnable catalogue (<c>ObjectList</c>). The battle save writes it as the first token of the
/// object's record, and the restore spawns the object again by it. Units carry <see cref="SaveAI"/>, which
/// writes and reads the rest of their record.
/// </summary>
public class Save : Component
{
    /// <summary>Position of the object's template in the catalogue; −1 (the default) for an object that is no catalogue item.</summary>
    public int itemindex = -1;

    /// <summary>The object's record in the battle save text: for a plain object its item index in decimal ("17").</summary>
    public virtual string save() => itemindex.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Applies a record to the freshly spawned object. A plain object is rebuilt by spawning its template
    /// alone, so this does nothing; unit records are applied by <see cref="SaveAI"/>.
    /// </summary>
    public virtual void load(string record)
    {
    }
}
