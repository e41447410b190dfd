using Sorvik.Combat.Cheats;

namespace Sorvik.Ai;

/// <summary>The global AI switch: computer-controlled units think while the "cheat_ai" session value is on.</summary>
// TODO: the switch's own state (edit mode, scene loads, the toggles) comes with the global AI switch.
public static class AiSettings
{
    /// <summary>True while computer-controlled units may think.</summary>
    public static bool AiEnabled => CheatSettings.GetSessionValue("cheat_ai") > 0f;
}
