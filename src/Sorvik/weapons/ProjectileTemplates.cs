using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>The projectile templates by key.</summary>
public static class ProjectileTemplates
{
    private static readonly Dictionary<string, ObjectTemplate> byKey = new(StringComparer.Ordinal);

    static ProjectileTemplates()
    {
        EngineRuntime.RegisterReset(byKey.Clear);
    }

    /// <summary>The template with this key, or null.</summary>
    public static ObjectTemplate? Get(string key) => byKey.TryGetValue(key, out var t) ? t : null;

    /// <summary>Registers (or replaces) the template with this key.</summary>
    public static void Register(string key, ObjectTemplate template) => byKey[key] = template;
}
