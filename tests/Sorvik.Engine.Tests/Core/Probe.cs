using Sorvik.Engine.Core;

namespace Sorvik.Engine.Tests.Core;

/// <summary>A component that overrides every callback and writes "Object.Callback" to <see cref="Events"/>.</summary>
public class Probe : Component
{
    /// <summary>What every probe saw, in order; cleared by <see cref="Clear"/>.</summary>
    public static readonly List<string> Events = new();

    public static void Clear() => Events.Clear();

    /// <summary>The events of one object, without the object name; fixed steps only when asked.</summary>
    public static List<string> Of(string objectName, bool withFixed = false)
    {
        var prefix = objectName + ".";
        var result = new List<string>();
        foreach (var e in Events)
        {
            if (e.StartsWith(prefix, StringComparison.Ordinal) && (withFixed || !e.EndsWith(".FixedUpdate", StringComparison.Ordinal)))
            {
                result.Add(e[prefix.Length..]);
            }
        }
        return result;
    }

    protected void Record(string callback) => Events.Add(SceneObject.Name + "." + callback);

    protected override void Awake() => Record(nameof(Awake));

    protected override void OnEnable() => Record(nameof(OnEnable));

    protected override void Start() => Record(nameof(Start));

    protected override void Update() => Record(nameof(Update));

    protected override void LateUpdate() => Record(nameof(LateUpdate));

    protected override void FixedUpdate() => Record(nameof(FixedUpdate));

    protected override void OnDisable() => Record(nameof(OnDisable));

    protected override void OnDestroy() => Record(nameof(OnDestroy));
}
