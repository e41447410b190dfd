namespace Sorvik.Engine.Animation;

/// <summary>How a <see cref="PuppetMaster"/> dies: the dying time and the strength its muscles keep once dead.</summary>
public struct PuppetStateSettings
{
    /// <summary>Seconds over which a kill lowers the muscles to <see cref="deadMuscleWeight"/>; read live, so shortening it mid-kill ends the kill sooner.</summary>
    public float killDuration;

    /// <summary>Muscle weight (0–1) the muscles keep once the puppet is fully dead.</summary>
    public float deadMuscleWeight;

    public PuppetStateSettings(float killDuration, float deadMuscleWeight)
    {
        this.killDuration = killDuration;
        this.deadMuscleWeight = deadMuscleWeight;
    }

    /// <summary>One second of dying down to a faint 0.01.</summary>
    public static PuppetStateSettings Default => new(1f, 0.01f);
}
