namespace Sorvik.ContentGen.Bodies;

/// <summary>Whom a skin fights for and how: its team, friends, enemies, attack behaviour, speed and melee scales and decal tint.</summary>
internal sealed record Allegiance(string Team, IReadOnlyList<string> Friends, IReadOnlyList<string> Hates, string AttackBehaviour)
{
    /// <summary>Walking speed factor.</summary>
    public double WalkSpeedScale { get; init; } = 1;

    /// <summary>Melee strength factor.</summary>
    public double MeleeStrengthScale { get; init; } = 1;

    /// <summary>Wound and blood decal tint "#RRGGBB"; black is no tint.</summary>
    public string DecalTint { get; init; } = "#000000";
}

/// <summary>
/// The allegiance of every generated skin, by skin id. Each skin is its own side: friends with its team only.
/// Soldiers and warriors of every era are enemies of every armed side but their own and leave civilians alone;
/// gangs also prey on the well-off; zombies hate everyone living; civilians avoid fights and fear zombies,
/// gangs and robbers. The team names are the game's team enumeration; the game rejects an unknown one at load.
/// </summary>
internal static class SkinAllegiances
{
    /// <summary>Every team name in the game's enumeration order.</summary>
    public static readonly string[] Teams =
    [
        "None", "Civillian", "Police", "Robber", "GangRed", "GangGreen", "GangBlue", "GangYellow", "Ally", "Axis",
        "RichCivillian", "Supernatural", "Dweimur", "Picti", "Imperium", "Khanite", "Team1", "Team2", "Team3", "Team4",
        "Insurgent", "USMilitary", "Confederate", "BritishEmpire", "Pirate", "Roman", "Greek", "Team5", "Team6", "FFA",
        "Akazawa_red", "Kogane_yellow", "Aonami_blue", "Viking", "Cyber_Corpo", "Cyber_EdgeRunner", "Cyber_Gangbanger",
        "Cyber_ScaleHead", "Cyber_Police", "FrenchEmpire", "RussianEmpire", "NativeAmerican", "NorthVietnam",
    ];

    private const string ZombieTint = "#5b7a2a";

    private static readonly string[] Gangs = ["GangRed", "GangGreen", "GangBlue", "GangYellow"];

    /// <summary>The allegiance of a skin; throws for a skin without one, so a new skin must be given a side.</summary>
    public static Allegiance For(string skinId) => skinId switch
    {
        "legionary" => Soldier("Roman") with { MeleeStrengthScale = 1.1 },
        "hoplite" => Soldier("Greek") with { WalkSpeedScale = 0.95, MeleeStrengthScale = 1.1 },
        "ancient_archer" => Soldier("Greek"),
        "knight_plate" => Soldier("Imperium") with { WalkSpeedScale = 0.9, MeleeStrengthScale = 1.2 },
        "knight_mail" => Soldier("Imperium") with { WalkSpeedScale = 0.95, MeleeStrengthScale = 1.1 },
        "man_at_arms" => Soldier("Imperium") with { MeleeStrengthScale = 1.05 },
        "samurai_armoured" => Soldier("Akazawa_red") with { MeleeStrengthScale = 1.2 },
        "ashigaru" => Soldier("Aonami_blue"),
        "ronin" => Soldier("Kogane_yellow") with { WalkSpeedScale = 1.05, MeleeStrengthScale = 1.25 },
        "ww1_british" or "ww1_french" => Soldier("Ally"),
        "ww1_german" => Soldier("Axis"),
        "ww2_american" or "ww2_soviet" => Soldier("Ally"),
        "ww2_german" => Soldier("Axis"),
        "sf_assault" or "sf_entry" or "sf_woodland" => Soldier("USMilitary"),
        "civilian_casual" or "civilian_dress" => Civilian("Civillian", "Passive"),
        "civilian_suit" => Civilian("RichCivillian", "Passive"),
        "civilian_farmer" => Civilian("Civillian", "Defensive"),
        "gang_hoodie" => Gang("GangRed"),
        "gang_biker" => Gang("GangBlue"),
        "gang_enforcer" => Gang("GangGreen"),
        "zombie_townsman" => Zombie(0.55, 1.0),
        "zombie_soldier" => Zombie(0.6, 1.1),
        "zombie_brute" => Zombie(0.5, 1.8),
        _ => throw new InvalidOperationException($"Skin '{skinId}' has no allegiance; add it to {nameof(SkinAllegiances)}."),
    };

    private static Allegiance Soldier(string team) =>
        new(team, [team], Except(team, "Civillian", "RichCivillian"), "Aggresive");

    private static Allegiance Gang(string team) =>
        new(team, [team], Except(team, "Civillian"), "Aggresive") { MeleeStrengthScale = 0.9 };

    private static Allegiance Civilian(string team, string behaviour) =>
        new(team, ["Civillian", "RichCivillian"], ["Robber", .. Gangs, "Supernatural"], behaviour) { MeleeStrengthScale = 0.7 };

    private static Allegiance Zombie(double walk, double melee) =>
        new("Supernatural", ["Supernatural"], Except("Supernatural"), "Aggresive")
        {
            WalkSpeedScale = walk,
            MeleeStrengthScale = melee,
            DecalTint = ZombieTint,
        };

    /// <summary>Every team but None and the given ones, in enumeration order.</summary>
    private static string[] Except(params string[] spared)
    {
        var list = new List<string>(Teams.Length);
        foreach (var t in Teams)
        {
            if (t != "None" && Array.IndexOf(spared, t) < 0)
            {
                list.Add(t);
            }
        }
        return list.ToArray();
    }
}
