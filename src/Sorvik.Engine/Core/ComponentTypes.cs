namespace Sorvik.Engine.Core;

/// <summary>
/// Tells a layer above, once per component added and in the frame that adds it, the component's type, so it can
/// work out at once what the type handles (the physics' contact messages) instead of at its first use in a battle.
/// The listener is set once as the engine loads; main thread.
/// </summary>
internal static class ComponentTypes
{
    private static Action<Type> learn = static _ => { };

    /// <summary>The listener; null for none.</summary>
    internal static Action<Type>? Listener
    {
        set => learn = value ?? (static _ => { });
    }

    internal static void Learn(Type type) => learn(type);
}
