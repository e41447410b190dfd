using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The one registry of the nineteen cheats: the applied flag of every cheat, the requests of the four boundary
/// cheats (titan, toy army, big head, moon gravity) that wait while the game is paused, the cheats whose
/// "enabled" message was shown in this run, and the controlled player the player cheats act on. Cheats are never
/// persisted: the settings store seeds its cheat keys from <see cref="GetSessionValue"/>, so a cheat keeps its
/// state when the store is rebuilt and every run starts with all cheats off except "cheat_ai". The registry reads
/// the store only in <see cref="NotifySettingChanged"/>; everything else reads the flags. Main thread only.
/// </summary>
public static partial class CheatSettings
{
    /// <summary>Factor rapid fire applies to the player's weapon action durations.</summary>
    public const float RapidFireDurationFactor = 0.05f;

    /// <summary>A stored cheat value above this is on.</summary>
    public const float OnThreshold = 0.5f;

    private const int aiIndex = 0;
    private const int moonGravityIndex = 1;
    private const int toyArmyIndex = 2;
    private const int bigHeadIndex = 3;
    private const int titanIndex = 8;
    private const int invisibilityIndex = 11;
    private const int rapidFireIndex = 16;
    private const int incendiaryBulletsIndex = 17;

    private static readonly string[] keys =
    {
        "cheat_ai", "cheat_moon_gravity", "cheat_toy_army", "cheat_big_head_mode", "cheat_freeze_tag",
        "cheat_zombie_apocalypse", "cheat_armed_zombies", "cheat_zivozu_mode", "cheat_titan_mode",
        "cheat_invincibility", "cheat_vampire_mode", "cheat_invisibility", "cheat_noclip", "cheat_body_hopper",
        "cheat_infinite_ammo", "cheat_perfect_accuracy", "cheat_rapid_fire", "cheat_incendiary_bullets",
        "cheat_weapon_roulette",
    };

    private static readonly Dictionary<string, int> indexByKey = BuildIndex();
    // Applied flags, by catalogue index.
    private static readonly bool[] enabled = new bool[keys.Length];
    // Requests of the four boundary cheats, by catalogue index; the other entries stay false.
    private static readonly bool[] requested = new bool[keys.Length];
    // Cheat keys whose "enabled" message was shown in this run.
    private static readonly HashSet<string> displayedEnabledDescriptions = new(StringComparer.Ordinal);

    static CheatSettings()
    {
        EngineRuntime.RegisterReset(ResetSessionState);
        ResetSessionState();
    }

    /// <summary>Units may think and move in battle ("cheat_ai"; on at start).</summary>
    public static bool AiEnabled => enabled[aiIndex];

    /// <summary>Applied moon gravity (the commit's flag, not a waiting request).</summary>
    public static bool MoonGravityModeEnabled => enabled[moonGravityIndex];

    /// <summary>Applied toy army (the commit's flag, not a waiting request).</summary>
    public static bool ToyArmyModeEnabled => enabled[toyArmyIndex];

    /// <summary>Applied big heads (the commit's flag, not a waiting request).</summary>
    public static bool BigHeadModeEnabled => enabled[bigHeadIndex];

    public static bool FreezeTagModeEnabled => enabled[4];
    public static bool ZombieApocalypseModeEnabled => enabled[5];
    public static bool ArmedZombiesEnabled => enabled[6];
    public static bool ZivozuModeEnabled => enabled[7];

    /// <summary>Applied titan mode (the commit's flag, not a waiting request).</summary>
    public static bool TitanModeEnabled => enabled[titanIndex];

    public static bool InvincibilityEnabled => enabled[9];
    public static bool VampireModeEnabled => enabled[10];
    public static bool InvisibilityEnabled => enabled[invisibilityIndex];
    public static bool NoclipEnabled => enabled[12];
    public static bool BodyHopperModeEnabled => enabled[13];
    public static bool InfiniteAmmoEnabled => enabled[14];
    public static bool PerfectAccuracyModeEnabled => enabled[15];
    public static bool RapidFireEnabled => enabled[rapidFireIndex];
    public static bool IncendiaryBulletsEnabled => enabled[incendiaryBulletsIndex];
    public static bool WeaponRouletteModeEnabled => enabled[18];

    /// <summary>The nineteen cheat keys in the order of the Cheats page.</summary>
    public static IReadOnlyList<string> Keys => keys;

    /// <summary>True exactly for the nineteen cheat setting keys (ordinal, case-sensitive).</summary>
    public static bool IsCheatKey(string key) => key is not null && indexByKey.ContainsKey(key);

    /// <summary>
    /// 1 when the cheat is on, else 0: the applied flag, or for the four boundary cheats the request (the value
    /// the player chose, even while it waits for the game to resume). 0 for a key that is not a cheat.
    /// </summary>
    public static float GetSessionValue(string key)
    {
        if (key is null || !indexByKey.TryGetValue(key, out int i))
        {
            return 0f;
        }
        return (IsBoundaryIndex(i) ? requested[i] : enabled[i]) ? 1f : 0f;
    }

    /// <summary>
    /// Sets a cheat's applied flag directly (a boundary cheat's request follows, so nothing waits); keys that are
    /// not cheats are ignored. Nothing else is refreshed: the settings path is <see cref="NotifySettingChanged"/>.
    /// </summary>
    public static void SetSessionValue(string key, bool on)
    {
        if (key is null || !indexByKey.TryGetValue(key, out int i))
        {
            return;
        }
        enabled[i] = on;
        if (IsBoundaryIndex(i))
        {
            requested[i] = on;
            pendingBoundarySettings = AnyBoundaryRequestDiffers();
        }
    }

    /// <summary>
    /// Stores the request of a boundary cheat ("cheat_titan_mode", "cheat_toy_army", "cheat_big_head_mode",
    /// "cheat_moon_gravity"), marks whether any request now differs from its applied flag, and answers true; any
    /// other key changes nothing and answers false.
    /// </summary>
    public static bool SetBoundaryRequest(string key, bool on)
    {
        if (key is null || !indexByKey.TryGetValue(key, out int i) || !IsBoundaryIndex(i))
        {
            return false;
        }
        requested[i] = on;
        pendingBoundarySettings = AnyBoundaryRequestDiffers();
        return true;
    }

    /// <summary>
    /// Applies a changed cheat setting; called by the settings store after it stored a cheat key. The cheat is on
    /// when the stored value is above 0.5. A boundary cheat applies at once while time runs and otherwise waits for
    /// the resume; the others apply at once. The first switch to on in a run shows the cheat's message, also for a
    /// boundary cheat that waits. A key the store does not hold does nothing.
    /// </summary>
    public static void NotifySettingChanged(string key)
    {
        if (key is null || !GameSettings.TryGetValue(key, out float value))
        {
            return;
        }
        float previous = GetSessionValue(key);
        bool rapidFireBefore = RapidFireEnabled;
        bool on = value > OnThreshold;
        bool appliedNow;
        if (SetBoundaryRequest(key, on))
        {
            appliedNow = TimeSettings.GetCurrentTime() > 0f;
            if (appliedNow)
            {
                CommitBoundarySettings(true);
            }
        }
        else
        {
            SetSessionValue(key, on);
            appliedNow = true;
        }
        if (previous <= OnThreshold && value > OnThreshold)
        {
            DisplayEnabledDescription(key);
        }
        if (!appliedNow)
        {
            return;
        }
        ApplyChangedCheat(key, rapidFireBefore);
    }

    /// <summary>Shows "$$" + key + "_enabled_message" when the message window exists and the key's message was not shown in this run.</summary>
    public static void DisplayEnabledDescription(string key)
    {
        var windows = PlayerNotices.Windows;
        if (windows is null || !windows.IsReady || !TryClaimEnabledDescriptionForSession(key))
        {
            return;
        }
        windows.Display(EnabledMessageKey(key));
    }

    /// <summary>The localisation key of a cheat's first-enabled message: "$$" + key + "_enabled_message".</summary>
    public static string EnabledMessageKey(string key) => Localizer.KeyMarker + key + "_enabled_message";

    /// <summary>True (and remembered) when <paramref name="key"/> is a cheat key whose message was not shown in this run.</summary>
    public static bool TryClaimEnabledDescriptionForSession(string key) => IsCheatKey(key) && displayedEnabledDescriptions.Add(key);

    /// <summary>
    /// Start-of-run state: every cheat, request and pending flag off except "cheat_ai", no bound player and no
    /// message shown.
    /// </summary>
    public static void ResetSessionState()
    {
        Array.Clear(enabled);
        Array.Clear(requested);
        enabled[aiIndex] = true;
        pendingBoundarySettings = false;
        displayedEnabledDescriptions.Clear();
        ForgetBoundPlayer();
    }

    private static bool IsBoundaryIndex(int i) => i == titanIndex || i == toyArmyIndex || i == bigHeadIndex || i == moonGravityIndex;

    private static bool AnyBoundaryRequestDiffers() =>
        requested[titanIndex] != enabled[titanIndex] || requested[toyArmyIndex] != enabled[toyArmyIndex]
        || requested[bigHeadIndex] != enabled[bigHeadIndex] || requested[moonGravityIndex] != enabled[moonGravityIndex];

    private static Dictionary<string, int> BuildIndex()
    {
        var index = new Dictionary<string, int>(keys.Length, StringComparer.Ordinal);
        for (int i = 0; i < keys.Length; i++)
        {
            index.Add(keys[i], i);
        }
        return index;
    }
}
