namespace Sorvik.ContentGen.Bodies;

/// <summary>
/// The hit rules of each skin's headgear, by the skin's headgear id: the object name that tells its kind
/// ("Headgear_Helmet", "Headgear_Cap"), whether it protects (steel helmets halve a hit on the head; ancient and
/// medieval helms 0.4 to 0.6), whether it may be knocked off, and its surface (metal; leather and cloth are fabric).
/// </summary>
internal static class HeadgearPolicies
{
    public sealed record Policy(string Name, string Role, bool ProtectsWholeZone, double Multiplier, bool Detachable, string Material);

    private static Policy Helmet(double multiplier, string material = "Metal") => new("Headgear_Helmet", "Protective", true, multiplier, true, material);

    private static Policy Worn(string name, bool detachable = true) => new(name, "Cosmetic", false, 0.5, detachable, "Fabric");

    private static readonly Dictionary<string, Policy> byHeadgear = new()
    {
        ["galea"] = Helmet(0.5),
        ["corinthian"] = Helmet(0.45),
        ["great_helm"] = Helmet(0.4),
        ["bascinet"] = Helmet(0.45),
        ["kettle_hat"] = Helmet(0.55),
        ["kabuto"] = Helmet(0.5),
        ["jingasa"] = Helmet(0.6),
        ["brodie_helmet"] = Helmet(0.5),
        ["adrian_helmet"] = Helmet(0.5),
        ["pickelhaube"] = Helmet(0.5, "Fabric"),
        ["m1_helmet"] = Helmet(0.5),
        ["stahlhelm"] = Helmet(0.5),
        ["ssh40_helmet"] = Helmet(0.5),
        ["high_cut_helmet"] = Helmet(0.5),
        ["leather_cap"] = Worn("Headgear_Cap"),
        ["cap"] = Worn("Headgear_Cap"),
        ["boonie_hat"] = Worn("Headgear_Hat"),
        ["straw_hat"] = Worn("Headgear_Hat"),
        ["beanie"] = Worn("Headgear_Beanie"),
        ["head_wrap"] = Worn("Headgear_Head_wrap", detachable: false),
    };

    /// <summary>The rules of a skin's headgear; a skin whose headgear has none fails the build.</summary>
    public static Policy For(SkinDef s) =>
        byHeadgear.TryGetValue(s.Headgear, out var p) ? p : throw new InvalidOperationException($"Skin '{s.Id}' wears headgear '{s.Headgear}', which has no hit rules.");
}
