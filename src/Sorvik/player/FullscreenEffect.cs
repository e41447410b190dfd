using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Player;

/// <summary>
/// The full-screen overlay switch: shows and hides screen overlays by key. Only "scope" is handled, which
/// forwards to the scope overlay. One live instance; the newest one made takes over.
/// </summary>
public sealed class FullscreenEffect : Component
{
    /// <summary>The overlay key of the scope picture.</summary>
    public const string ScopeKey = "scope";

    private static readonly Dictionary<string, EngineObject> effectElements = new(StringComparer.Ordinal);

    static FullscreenEffect()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The scope overlay this switch drives, or null.</summary>
    public ScopeSightScript? scope;

    /// <summary>The live instance, or null.</summary>
    public static FullscreenEffect? instance { get; private set; }

    /// <summary>Overlay elements by key; destroyed and cleared when a new instance is made.</summary>
    public static Dictionary<string, EngineObject> effects => effectElements;

    protected override void Awake()
    {
        foreach (var element in effectElements.Values)
        {
            Destroy(element);
        }
        effectElements.Clear();
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>
    /// Shows an overlay: for "scope", the scope overlay shows <paramref name="sprite"/> at <paramref name="scale"/>.
    /// Other keys do nothing; <paramref name="keepAspect"/> is not used.
    /// </summary>
    public static void EnableEffect(string key, Sprite? sprite, float scale, bool keepAspect)
    {
        _ = keepAspect;
        var scope = ScopeOverlay(key);
        scope?.Enable(sprite, scale);
    }

    /// <summary>Hides an overlay: for "scope", the scope overlay. Other keys do nothing.</summary>
    public static void DisableEffect(string key)
    {
        var scope = ScopeOverlay(key);
        scope?.Disable();
    }

    private static ScopeSightScript? ScopeOverlay(string key)
    {
        if (key != ScopeKey || !instance)
        {
            return null;
        }
        var scope = instance!.scope;
        return scope ? scope : null;
    }

    private static void ResetState()
    {
        effectElements.Clear();
        instance = null;
    }
}
