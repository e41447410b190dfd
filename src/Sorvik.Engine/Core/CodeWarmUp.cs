using System.Reflection;
using System.Runtime.CompilerServices;

namespace Sorvik.Engine.Core;

/// <summary>
/// One entry of a warm-up list: code compiled ahead of its first call (on a worker, while the game waits for
/// something else), so the frame that first runs it does not wait for the compiler. An entry knows what it
/// compiles and says what of it no longer exists; compiling changes no state of the game.
/// </summary>
public abstract class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private protected CodeWarmUp(Type type) => Type = type;

    /// <summary>The type whose code the entry compiles.</summary>
    public Type Type { get; }

    /// <summary>Runs the type's static set-up (it may register with main-thread lists): main thread, before <see cref="Compile"/>.</summary>
    public void Initialise() => RuntimeHelpers.RunClassConstructor(Type.TypeHandle);

    /// <summary>Compiles the entry's code; any thread.</summary>
    public abstract void Compile();

    /// <summary>What the entry names that the type no longer has; empty when it is whole.</summary>
    public abstract IReadOnlyList<string> Missing();

    /// <summary>Every method and constructor of <paramref name="type"/> and of its nested types (its lambdas live there).</summary>
    public static CodeWarmUp Whole(Type type) => new WholeType(type);

    /// <summary>
    /// The methods of <paramref name="type"/> with these names (every overload), a property's name standing for its
    /// accessors.
    /// </summary>
    public static CodeWarmUp Methods(Type type, params string[] names) => new NamedMethods(type, names);

    public override string ToString() => Type.FullName ?? Type.Name;

    /// <summary>What the first frame after a pause runs of the world's own code: the resume of paused components.</summary>
    public static IReadOnlyList<CodeWarmUp> Resume { get; } =
    [
        Methods(typeof(World), nameof(World.ResumeAllPaused), nameof(World.PauseEpoch)),
        Methods(typeof(Component), nameof(Component.ResumeAllPausedUpdates)),
        Methods(typeof(FrameLoop), nameof(FrameLoop.Detach)),
    ];

    private sealed class WholeType(Type type) : CodeWarmUp(type)
    {
        public override void Compile() => PrepareAll(Type);

        public override IReadOnlyList<string> Missing() => [];

        private static void PrepareAll(Type type)
        {
            foreach (var method in type.GetMethods(Declared))
            {
                Prepare(method);
            }
            foreach (var constructor in type.GetConstructors(Declared))
            {
                Prepare(constructor);
            }
            foreach (var nested in type.GetNestedTypes(Declared))
            {
                if (!nested.ContainsGenericParameters)
                {
                    PrepareAll(nested);
                }
            }
        }
    }

    private sealed class NamedMethods(Type type, string[] names) : CodeWarmUp(type)
    {
        public override void Compile()
        {
            foreach (var method in Type.GetMethods(Declared))
            {
                if (Array.Exists(names, n => Names(method, n)))
                {
                    Prepare(method);
                }
            }
        }

        public override IReadOnlyList<string> Missing()
        {
            var methods = Type.GetMethods(Declared);
            return Array.FindAll(names, n => !Array.Exists(methods, m => Names(m, n))).Select(n => ToString() + "." + n).ToArray();
        }

        private static bool Names(MethodInfo method, string name) =>
            method.Name == name || (method.IsSpecialName && method.Name.Length == name.Length + 4 && method.Name.EndsWith(name, StringComparison.Ordinal)
                && (method.Name.StartsWith("get_", StringComparison.Ordinal) || method.Name.StartsWith("set_", StringComparison.Ordinal)));
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters)
        {
            return;
        }
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            // A method the runtime cannot compile ahead is compiled at its first call, as without the warm-up.
        }
    }
}
