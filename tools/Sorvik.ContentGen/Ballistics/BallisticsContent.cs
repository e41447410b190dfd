using Sorvik.ContentGen.Formats;

namespace Sorvik.ContentGen.Ballistics;

/// <summary>
/// "ballistics.json": a profile for every cartridge number (muzzle speed, bullet mass and shape, drag,
/// penetration, ricochet odds, lifetime, tracer), the bullet behaviour of every surface kind and the wind
/// (which cartridge a gun fires is a weapon stat). Penetration follows the muzzle energy, so full-power rifles go
/// through planks, cloth and limbs but never stone or steel; grazing hits off steel and stone mostly glance.
/// </summary>
internal static class BallisticsContent
{
    /// <summary>One cartridge: speed m/s, bullet mass g, diameter mm, length mm, drag along the flight axis.</summary>
    private sealed record Cartridge(string Name, double Speed, double Grams, double DiameterMm, double LengthMm, double ForwardDrag)
    {
        /// <summary>A round ball: as long as it is wide, blunt drag.</summary>
        public bool Ball => LengthMm <= DiameterMm;
    }

    // In profile-number order: the position of a row is its number.
    private static readonly Cartridge[] cartridges =
    [
        new("_9mm_Luger", 360, 8.0, 9.01, 15.5, 0.3),
        new("_45_ACP", 260, 14.9, 11.5, 17, 0.3),
        new("_556x45", 940, 4.0, 5.7, 19, 0.2),
        new("_762x39", 715, 7.9, 7.9, 26, 0.22),
        new("_12g_Buck", 400, 3.5, 8.4, 8.4, 0.47),
        new("_762x51", 840, 9.5, 7.82, 29, 0.2),
        new("_22_LR", 330, 2.6, 5.7, 11, 0.3),
        new("_44_Colt", 380, 13.0, 10.8, 17, 0.3),
        new("_308", 850, 10.0, 7.82, 30, 0.2),
        new("_357_Magnum", 440, 10.2, 9.1, 16, 0.28),
        new("_357_Sig", 440, 8.1, 9.0, 15, 0.28),
        new("_57x28mm", 715, 2.0, 5.7, 21.6, 0.2),
        new("_44_Ball", 250, 9.0, 11.2, 11.2, 0.47),
        new("_52_Cal", 290, 30, 13.2, 20, 0.4),
        new("_58_Cal", 290, 32.4, 14.7, 25, 0.4),
        new("_545x39mm", 880, 3.4, 5.6, 25, 0.2),
        new("_762x54r", 830, 9.6, 7.92, 29, 0.2),
        new("_9x18_MAKAROV", 320, 6.1, 9.27, 13, 0.3),
        new("_9x39_GROZA", 295, 16, 9.25, 35, 0.22),
        new("_85_Ball", 300, 70, 21.6, 21.6, 0.47),
        new("_70_Ball", 330, 40, 17.8, 17.8, 0.47),
        new("_60_Ball", 330, 26, 15.2, 15.2, 0.47),
        new("_50_Ball", 350, 15, 12.7, 12.7, 0.47),
        new("_38_LongColt", 230, 9.7, 9.1, 15, 0.3),
        new("_36_Ball", 260, 5.2, 9.1, 9.1, 0.47),
        new("_56_Spencer", 350, 22.7, 13.8, 20, 0.35),
        new("_303_British", 745, 11.3, 7.92, 31, 0.2),
        new("_8mm_LEBEL", 700, 12.8, 8.3, 39, 0.2),
        new("_8mm_Mauser", 760, 12.8, 8.2, 28, 0.2),
        new("_455_Webley", 190, 17.2, 11.6, 18, 0.3),
        new("_30_06_Springfield", 820, 9.7, 7.82, 28, 0.2),
        new("_762x38r", 330, 7.0, 7.62, 16, 0.3),
        new("_762x25", 440, 5.5, 7.85, 15, 0.28),
        new("_792x33mm_KURZ", 685, 8.1, 8.2, 20, 0.22),
        new("_50_AE", 470, 19.4, 12.7, 17, 0.3),
        new("_38_SW_Special", 290, 10.2, 9.1, 16, 0.3),
        new("_376_Steyr", 840, 14.6, 9.5, 30, 0.2),
        new("_50_BMG", 890, 42, 12.95, 58, 0.18),
        new("_8x22_Nambu_Pistol", 290, 6.6, 8.1, 15, 0.3),
        new("_8x22_Nambu_SMG", 330, 6.6, 8.1, 15, 0.3),
        new("_65x50SR_Arisaka", 760, 9.0, 6.7, 32, 0.2),
        new("_77x58_Arisaka", 730, 11.8, 7.9, 30, 0.2),
        new("_Baker_Rifle_Ball", 340, 22, 15.6, 15.6, 0.47),
        new("_Brown_Bess_Ball", 300, 32, 17.5, 17.5, 0.47),
        new("_Charleville_Ball", 320, 27, 16.5, 16.5, 0.47),
        new("_Russian_M1808_Ball", 310, 29, 17.0, 17.0, 0.47),
    ];

    /// <summary>Surface kind, path density (resistance per metre), ricochet multiplier, may glance off, may be pierced.</summary>
    private static readonly (string Kind, double Density, double Ricochet, bool AllowRicochet, bool AllowPenetration)[] surfaces =
    [
        ("Default", 1500, 0.4, true, true),
        // Trigger volumes: nothing to stop a bullet.
        ("Invisible", 0, 0, false, true),
        ("Flesh", 350, 0, false, true),
        ("Dirt", 1800, 0.25, true, false),
        ("Metal", 7800, 1, true, false),
        ("Stone", 2500, 0.6, true, false),
        ("Water", 1000, 0.5, true, true),
        ("Wood", 400, 0.15, true, true),
        ("Glass", 800, 0.05, true, true),
        ("BulletWhiz", 0, 0, false, true),
        ("Flesh_Yellow", 350, 0, false, true),
        ("Flesh_Green", 350, 0, false, true),
        ("Fabric", 60, 0, false, true),
        ("Plastic", 300, 0.2, true, true),
    ];

    /// <summary>The penetration capacity a 5.56 mm rifle bullet (about 1,770 J) is given; others scale with the square root of their energy.</summary>
    private const double ReferencePenetration = 110;
    private const double ReferenceEnergy = 1767;

    public static void AddTo(SortedDictionary<string, byte[]> files) => files["ballistics.json"] = Write();

    private static byte[] Write()
    {
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.ballistics");
        w.WriteNumber("version", 1);
        w.WriteStartArray("wind");
        // A light breeze across the maps from the west.
        w.WriteRawValue(JsonText.Number(0.8));
        w.WriteRawValue(JsonText.Number(0));
        w.WriteRawValue(JsonText.Number(0.3));
        w.WriteEndArray();
        w.WriteStartArray("profiles");
        foreach (var c in cartridges)
        {
            double kg = c.Grams / 1000;
            double energy = 0.5 * kg * c.Speed * c.Speed;
            double penetration = Math.Round(ReferencePenetration * Math.Sqrt(energy / ReferenceEnergy), 1);
            bool jacketed = !c.Ball && c.Speed > 600;
            w.WriteStartObject();
            w.WriteString("name", c.Name);
            json.Num("startSpeed", c.Speed);
            json.Num("massGrams", c.Grams);
            json.Num("diameterMm", c.DiameterMm);
            json.Num("lengthMm", c.LengthMm);
            json.Num("forwardDrag", c.ForwardDrag);
            json.Num("sideDrag", 0.9);
            // Soft lead balls tumble off their line more when they pierce.
            json.Num("maxDeviation", c.Ball ? 40 : 30);
            json.Num("maxPenetration", penetration);
            w.WriteStartArray("ricochetChance");
            w.WriteRawValue(JsonText.Number(jacketed ? 0.05 : 0.04));
            w.WriteRawValue(JsonText.Number(jacketed ? 2 : 1.6));
            w.WriteEndArray();
            json.Num("lifetime", c.Name == "_12g_Buck" ? 2 : 5);
            json.Num("minimalVelocity", 1);
            // A shotgun's pellets would draw a fan of trails; a blast reads better by its muzzle and impacts.
            w.WriteBoolean("useTracer", c.Name is not "_12g_Buck" and not "_22_LR");
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("materials");
        foreach (var s in surfaces)
        {
            w.WriteStartObject();
            w.WriteString("kind", s.Kind);
            json.Num("density", s.Density);
            json.Num("ricochetMultiplier", s.Ricochet);
            w.WriteBoolean("allowRicochet", s.AllowRicochet);
            w.WriteBoolean("allowPenetration", s.AllowPenetration);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return json.ToBytes();
    }
}
