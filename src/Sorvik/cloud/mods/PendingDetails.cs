using Sorvik.Engine.Core;

namespace Sorvik.Cloud.Mods;

// Stand-ins for members of the mod sync and the browser tile that the mod details call; the real types replace
// them. They do nothing the details depend on.

public sealed partial class SubScribedMods : Component
{
    public static readonly List<string> owned_mods = new();

    public static readonly Dictionary<string, Dictionary<string, object?>?> uuid_to_mod = new();

    public static void QueueDownload(string modUuid)
    {
    }

    public static void DeleteModFully(string mod_uuid)
    {
    }
}

public sealed class ModSmall : Component
{
    public ModRating? mr;

    public void refreshDisplayScore()
    {
    }
}
