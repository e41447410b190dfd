namespace Sorvik.App;

public sealed partial class SteamRichPresenceService
{
    // Built-in battlefields in build order (5 to 13), with the level id each one's identity carries.
    private static readonly string[] builtInSlugs =
        { "city", "bank_town", "battlefield", "wild_west", "darkest_day", "medieval_realm", "ozuqstan", "forest", "flat_grass" };

    private static readonly string[] builtInLevelIds =
    {
        "1f632914-aa65-4dbc-8fa4-12432cebeb27", "34ca6b18-a368-4c6a-9c4a-b854aabbe2ae", "fdc213d8-b5c5-4bd4-ad4b-358879e3aa5f",
        "b630a9a3-1e48-4b1f-9bde-9c23610d4a0c", "a0afe1b4-2f03-4b7c-af39-4d4a2cb46626", "8c1d9289-d721-4d5c-a4d2-2f0f756d8a9c",
        "e1654a10-9d84-4386-b96c-78e8e64db72b", "92750852-b32a-4f9d-a101-ac52d57e0ad3", "96638933-7424-44ae-90c2-34522fc84ab9",
    };

    /// <summary>
    /// The map slug of a level identity in scene <paramref name="buildIndex"/>: without an identity the built-in
    /// battlefield of that index; a package map ("mod:" identity) or an unknown one <see cref="CustomSlug"/>;
    /// otherwise the first built-in level id the identity contains.
    /// </summary>
    public static string MapSlug(string? identity, int buildIndex)
    {
        if (string.IsNullOrEmpty(identity))
        {
            return IsBattlefield(buildIndex) ? builtInSlugs[buildIndex - FirstBattlefield] : CustomSlug;
        }
        if (identity.StartsWith("mod:", StringComparison.Ordinal))
        {
            return CustomSlug;
        }
        for (int i = 0; i < builtInLevelIds.Length; i++)
        {
            if (identity.Contains(builtInLevelIds[i], StringComparison.Ordinal))
            {
                return builtInSlugs[i];
            }
        }
        return CustomSlug;
    }
}
