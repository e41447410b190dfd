using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// The projectile templates weapons launch (rockets, grenades, arrows, thrown blades), by key. Content fills it at
/// load; a weapon looks its projectile up once when it is built. Cleared with the runtime.
/// </summary>
public static class ProjectileTemplates
{
    private static readonly Dictionary<string, ObjectTemplate> templates = new(StringComparer.Ordinal);

    static ProjectileTemplates()
    {
        EngineRuntime.RegisterReset(static () => templates.Clear());
    }

    /// <summary>The template registered under <paramref name="key"/>, or none.</summary>
    public static ObjectTemplate? Get(string key) => key is not null && templates.TryGetValue(key, out var t) ? t : null;

    /// <summary>Registers <paramref name="template"/> under <paramref name="key"/>, replacing an earlier one of that key.</summary>
    public static void Register(string key, ObjectTemplate template)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(template);
        templates[key] = template;
    }
}
