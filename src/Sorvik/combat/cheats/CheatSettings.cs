using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The cheat registry's session state: whether each of the nineteen cheats is on in this run. Cheats are never
/// persisted; the settings store seeds its cheat keys from <see cref="GetSessionValue"/>, so a cheat keeps its
/// state when the store is rebuilt and starts each run off (except "cheat_ai": units think). Main thread only.
/// </summary>
public static partial class CheatSettings
{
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
    // Requests of the four boundary cheats (titan, toy army, big head, moon gravity), by catalogue index; other
    // entries stay false.
    private static readonly bool[] requested = new bool[keys.Length];

    static CheatSettings()
    {
        EngineRuntime.RegisterReset(ResetSessionState);
        ResetSessionState();
    }

    /// <summary>The session value of "cheat_ai": units may think and move in battle.</summary>
    public static bool AiEnabled => enabled[0];
    public static bool MoonGravityModeEnabled => enabled[1];
    public static bool ToyArmyModeEnabled => enabled[2];
    public static bool BigHeadModeEnabled => enabled[3];
    public static bool FreezeTagModeEnabled => enabled[4];
    public static bool ZombieApocalypseModeEnabled => enabled[5];
    public static bool ArmedZombiesEnabled => enabled[6];
    public static bool ZivozuModeEnabled => enabled[7];
    public static bool TitanModeEnabled => enabled[8];
    public static bool InvincibilityEnabled => enabled[9];
    public static bool VampireModeEnabled => enabled[10];
    public static bool InvisibilityEnabled => enabled[11];
    public static bool NoclipEnabled => enabled[12];
    public static bool BodyHopperModeEnabled => enabled[13];
    public static bool InfiniteAmmoEnabled => enabled[14];
    public static bool PerfectAccuracyModeEnabled => enabled[15];
    public static bool RapidFireEnabled => enabled[16];
    public static bool IncendiaryBulletsEnabled => enabled[17];
    public static bool WeaponRouletteModeEnabled => enabled[18];

    /// <summary>The nineteen cheat keys in the order of the Cheats page.</summary>
    public static IReadOnlyList<string> Keys => keys;

    /// <summary>True exactly for the nineteen cheat setting keys (ordinal, case-sensitive).</summary>
    public static bool IsCheatKey(string key) => key is not null && indexByKey.ContainsKey(key);

    /// <summary>1 when the cheat is on in this run, else 0; 0 for a key that is not a cheat.</summary>
    public static float GetSessionValue(string key) => key is not null && indexByKey.TryGetValue(key, out int i) && enabled[i] ? 1f : 0f;

    /// <summary>Switches a cheat's session state; keys that are not cheats are ignored.</summary>
    public static void SetSessionValue(string key, bool on)
    {
        if (key is not null && indexByKey.TryGetValue(key, out int i))
        {
            enabled[i] = on;
        }
    }

    /// <summary>
    /// Applies a changed cheat setting: the cheat is on when the store's value is above 0.5. Called by the
    /// settings store whenever a cheat key is set; a key the store does not hold does nothing.
    /// </summary>
    public static void NotifySettingChanged(string key)
    {
        if (!GameSettings.TryGetValue(key, out float value))
        {
            return;
        }
        // TODO: titan, toy army, big heads and moon gravity are boundary cheats: while paused a change waits as a
        // request for the boundary commit (the cheats' boundary requests); every cheat takes its new state at once.
        SetSessionValue(key, value > 0.5f);
    }

    /// <summary>Start-of-run state: every cheat off except "cheat_ai".</summary>
    public static void ResetSessionState()
    {
        Array.Clear(enabled);
        enabled[indexByKey["cheat_ai"]] = true;
    }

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
