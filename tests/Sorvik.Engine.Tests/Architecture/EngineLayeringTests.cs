using System.Reflection;
using System.Reflection.Emit;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Tests.Architecture;

/// <summary>
/// The engine's namespaces in layers: each may use the ones below it and none above, so they form no cycle. The
/// uses are read from the compiled engine: every type's base, interfaces, fields, signatures, locals and the types
/// and members its method bodies name (lambdas and iterators count for the type that holds them).
/// </summary>
public sealed class EngineLayeringTests
{
    private const string Root = "Sorvik.Engine";

    /// <summary>Bottom to top; the names are below <see cref="Root"/> ("" is the root itself).</summary>
    internal static readonly string[] Layers =
    [
        // A worker pool knows nothing but threads.
        "Core.Jobs",
        // The log and the profiler sit below everything that reports: they are told where the log goes and get
        // their reset registered from above.
        "Diagnostics",
        // Objects, components, messages, scenes, time and the frame loop.
        "Core",
        // Where the process keeps its files, and the preferences in them.
        "Storage",
        // Web requests that finish on the main loop.
        "Net",
        "Input",
        "Physics",
        "UI",
        "Rendering",
        "Rendering.Particles",
        "Rendering.Decals",
        // Effect settings, volumes and the camera layer; cameras know them only as depth-texture users.
        "Rendering.PostProcessing",
        "Rendering.Lod",
        "Navigation",
        "Pathfinding",
        "Animation",
        "Audio",
        "Bundles",
        "Hosting",
        "Hosting.Desktop",
        // The wiring of the layers below at load (the log's place and resets).
        "",
    ];

    /// <summary>Uses allowed against the order, as (from type, to type, why). Keep this short.</summary>
    private static readonly (string From, string To, string Why)[] exceptions = [];

    [Fact]
    public void NoEngineNamespaceUsesOneAboveIt()
    {
        var offences = new SortedSet<string>(StringComparer.Ordinal);
        var unlisted = new SortedSet<string>(StringComparer.Ordinal);
        var engine = typeof(Component).Assembly;
        foreach (var (from, to) in TypeUses(engine))
        {
            if (to.Assembly != engine || to.Namespace is null || !IsEngineNamespace(from) || !IsEngineNamespace(to))
            {
                continue; // uses of other assemblies, and the code source generators emit in their own namespaces
            }
            string a = LayerOf(from), b = LayerOf(to);
            int ia = Array.IndexOf(Layers, a), ib = Array.IndexOf(Layers, b);
            if (ia < 0 || ib < 0)
            {
                unlisted.Add(ia < 0 ? a : b);
                continue;
            }
            if (ib > ia && !Array.Exists(exceptions, e => e.From == from.FullName && e.To == to.FullName))
            {
                offences.Add($"{from.FullName} ({Show(a)}) uses {to.FullName} ({Show(b)})");
            }
        }
        Assert.True(unlisted.Count == 0, "Namespaces missing from the layer order: " + string.Join(", ", unlisted.Select(Show)));
        Assert.True(offences.Count == 0, "Uses of a layer above:\n" + string.Join("\n", offences));
    }

    [Fact]
    public void TheReaderSeesUsesInsideMethodBodies()
    {
        // Both uses are named only inside method bodies: a reader that missed bodies would let the layer test
        // pass on code that calls upward from a method.
        var uses = TypeUses(typeof(Component).Assembly).ToHashSet();
        Assert.Contains((typeof(Sorvik.Engine.Physics.HitVolumeSet), typeof(Sorvik.Engine.Core.Jobs.WorkerPool)), uses);
        Assert.Contains((typeof(Sorvik.Engine.Hosting.GameHost), typeof(Sorvik.Engine.Audio.AudioEngine)), uses);
    }

    private static bool IsEngineNamespace(Type t)
    {
        string ns = Outermost(t).Namespace ?? "";
        return ns == Root || ns.StartsWith(Root + ".", StringComparison.Ordinal);
    }

    private static string Show(string layer) => layer.Length == 0 ? Root : Root + "." + layer;

    private static string LayerOf(Type t)
    {
        string ns = Outermost(t).Namespace ?? "";
        return ns == Root ? "" : ns.StartsWith(Root + ".", StringComparison.Ordinal) ? ns[(Root.Length + 1)..] : "(" + ns + ")";
    }

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType is { } outer)
        {
            t = outer;
        }
        return t;
    }

    /// <summary>Pairs of (outermost type of the assembly, type it uses); the used types are not limited to the assembly.</summary>
    internal static IEnumerable<(Type From, Type To)> TypeUses(Assembly assembly)
    {
        var seen = new HashSet<(Type, Type)>();
        foreach (var type in assembly.GetTypes())
        {
            var from = Outermost(type);
            if (from.Namespace is null)
            {
                continue; // the compiler's own helpers
            }
            var found = new HashSet<Type>();
            Collect(type, found);
            foreach (var to in found)
            {
                var target = Outermost(to);
                if (target != from && seen.Add((from, target)))
                {
                    yield return (from, target);
                }
            }
        }
    }

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static void Collect(Type type, HashSet<Type> found)
    {
        Add(type.BaseType, found);
        foreach (var i in type.GetInterfaces())
        {
            Add(i, found);
        }
        foreach (var a in type.GetCustomAttributesData())
        {
            Add(a.AttributeType, found);
        }
        foreach (var f in type.GetFields(Declared))
        {
            Add(f.FieldType, found);
        }
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi)
            {
                Add(mi.ReturnType, found);
            }
            foreach (var p in m.GetParameters())
            {
                Add(p.ParameterType, found);
            }
            var body = m.GetMethodBody();
            if (body is null)
            {
                continue;
            }
            foreach (var local in body.LocalVariables)
            {
                Add(local.LocalType, found);
            }
            ReadBody(m, body.GetILAsByteArray() ?? [], found);
        }
    }

    private static void Add(Type? t, HashSet<Type> found)
    {
        while (t is not null && (t.HasElementType))
        {
            t = t.GetElementType();
        }
        if (t is null || t.IsGenericParameter || !found.Add(t))
        {
            return;
        }
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            Add(t.GetGenericTypeDefinition(), found);
            foreach (var arg in t.GetGenericArguments())
            {
                Add(arg, found);
            }
        }
    }

    private static readonly OpCode[] oneByte = new OpCode[0x100];
    private static readonly OpCode[] twoByte = new OpCode[0x100];

    static EngineLayeringTests()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            ushort v = (ushort)op.Value;
            if (op.Size == 1)
            {
                oneByte[v] = op;
            }
            else
            {
                twoByte[v & 0xff] = op;
            }
        }
    }

    // Walks the body's instructions and adds the types that its type, field, method and token operands name.
    private static void ReadBody(MethodBase method, byte[] il, HashSet<Type> found)
    {
        var module = method.Module;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            OpCode op = il[i] == 0xfe ? twoByte[il[i + 1]] : oneByte[il[i]];
            i += op.Size;
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    AddMember(module, BitConverter.ToInt32(il, i), typeArgs, methodArgs, found);
                    i += 4;
                    break;
                default:
                    i += 4;
                    break;
            }
        }
    }

    private static void AddMember(Module module, int token, Type[]? typeArgs, Type[]? methodArgs, HashSet<Type> found)
    {
        MemberInfo? member;
        try
        {
            member = module.ResolveMember(token, typeArgs, methodArgs);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or BadImageFormatException or MissingMemberException)
        {
            return;
        }
        switch (member)
        {
            case Type t:
                Add(t, found);
                break;
            case FieldInfo f:
                Add(f.DeclaringType, found);
                Add(f.FieldType, found);
                break;
            case MethodBase m:
                Add(m.DeclaringType, found);
                if (m is MethodInfo mi)
                {
                    Add(mi.ReturnType, found);
                    if (mi.IsGenericMethod)
                    {
                        foreach (var arg in mi.GetGenericArguments())
                        {
                            Add(arg, found);
                        }
                    }
                }
                foreach (var p in m.GetParameters())
                {
                    Add(p.ParameterType, found);
                }
                break;
        }
    }
}
