using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud.Mods;

// Stand-ins for the members of the mod sync and the mod details that the browser calls; the real types replace
// them. The browser's tests do not rely on what they do.

public sealed partial class SubScribedMods : Component
{
    public static bool IsSupportedDownload(IReadOnlyDictionary<string, object?>? mod) =>
        mod is not null && mod.TryGetValue("TYPE", out object? type) && type is string text
        && (string.Equals(text.Trim(), "LEVEL", StringComparison.OrdinalIgnoreCase) || string.Equals(text.Trim(), "LANGUAGE", StringComparison.OrdinalIgnoreCase));
}

public sealed class ModBig : Component
{
    public void Init(Dictionary<string, object?>? mod, IUITexture? mainTex, bool doneLoading, ModSmall? ms)
    {
    }

    public void SourceImageWillBeDestroyed(ModSmall? tile, IUITexture? texture)
    {
    }
}

public sealed class TagEditor : Component
{
    public InputField? TagInput;

    public List<string> detected_tags = new();

    public void Fix()
    {
    }
}

public sealed class DLPercentage
{
    public DLProgressVisual? DLPV;

    public double percent;

    public string error = "";

    public float killtime;

    public bool kill;
}
