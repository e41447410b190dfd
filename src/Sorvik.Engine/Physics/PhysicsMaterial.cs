namespace Sorvik.Engine.Physics;

/// <summary>
/// Surface properties of a collider. Shared between colliders; a change takes effect for contacts that
/// start after it. Friction is Coulomb friction (0 ice, 1 rubber); bounciness is the restitution (0 none,
/// 1 elastic).
/// </summary>
public sealed class PhysicsMaterial
{
    private float dynamicFriction = 0.6f;
    private float staticFriction = 0.6f;
    private float bounciness;

    public PhysicsMaterial(string name = "Material") => Name = name;

    public string Name { get; set; }

    /// <summary>Friction while sliding, 0 or more. Default 0.6. The solver uses one friction value per contact: this one.</summary>
    public float DynamicFriction
    {
        get => dynamicFriction;
        set => dynamicFriction = Sanitize(value, 0f, float.MaxValue);
    }

    /// <summary>Friction at rest, 0 or more. Default 0.6. Kept for callers; the solver uses <see cref="DynamicFriction"/>.</summary>
    public float StaticFriction
    {
        get => staticFriction;
        set => staticFriction = Sanitize(value, 0f, float.MaxValue);
    }

    /// <summary>Restitution from 0 to 1. Default 0.</summary>
    public float Bounciness
    {
        get => bounciness;
        set => bounciness = Sanitize(value, 0f, 1f);
    }

    /// <summary>How the friction of two materials combine. Default <see cref="PhysicsMaterialCombine.Average"/>.</summary>
    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;

    /// <summary>How the bounciness of two materials combine. Default <see cref="PhysicsMaterialCombine.Average"/>.</summary>
    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    /// <summary>Used for colliders without a material: friction 0.6, bounciness 0, average.</summary>
    public static PhysicsMaterial Default { get; } = new("Default");

    /// <summary>Combines two values: the mode of higher order wins (Average &lt; Minimum &lt; Multiply &lt; Maximum).</summary>
    public static float Combine(float a, PhysicsMaterialCombine modeA, float b, PhysicsMaterialCombine modeB)
    {
        var mode = Order(modeA) >= Order(modeB) ? modeA : modeB;
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    private static int Order(PhysicsMaterialCombine mode) => mode switch
    {
        PhysicsMaterialCombine.Minimum => 1,
        PhysicsMaterialCombine.Multiply => 2,
        PhysicsMaterialCombine.Maximum => 3,
        _ => 0,
    };

    private static float Sanitize(float value, float min, float max) => float.IsFinite(value) ? Math.Clamp(value, min, max) : min;

    public override string ToString() => Name;
}
