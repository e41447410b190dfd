namespace Sorvik.Core;

/// <summary>
/// The surface names generated content uses ("Wood", "Grass", "Foliage", ...) turned into the surface kinds hits
/// report. Content names are richer than hit kinds: ground and plants map onto the nearest kind.
/// </summary>
public static class SurfaceKinds
{
    /// <summary>The kind of a content surface name; false for a name no content should use.</summary>
    public static bool TryFromContentName(string? name, out MaterialBase.MaterialName kind)
    {
        switch (name)
        {
            case "Grass" or "Sand" or "Mud":
                kind = MaterialBase.MaterialName.Dirt;
                return true;
            case "Foliage":
                // Plants, hay and cacti splinter and absorb like wood.
                kind = MaterialBase.MaterialName.Wood;
                return true;
            case null or "":
                kind = MaterialBase.MaterialName.Default;
                return false;
        }
        return Enum.TryParse(name, ignoreCase: false, out kind) && Enum.IsDefined(kind) && !char.IsDigit(name[0]);
    }

    /// <summary>The kind of a content surface name; an unknown name is a content error naming <paramref name="owner"/>.</summary>
    /// <exception cref="InvalidDataException">The name is not a surface kind.</exception>
    public static MaterialBase.MaterialName FromContentName(string? name, string owner) =>
        TryFromContentName(name, out var kind) ? kind : throw new InvalidDataException($"{owner} has the surface '{name}', which is not a known surface kind.");
}
