using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Core;

/// <summary>
/// Delivery of named messages. A component handles message "die" by declaring an instance method named
/// <c>die</c> with no parameter or one parameter. Handlers are found once per (type, name) and called
/// through a compiled delegate; a component without a handler is skipped at the cost of a dictionary hit.
/// </summary>
public static class Messages
{
    /// <summary>A compiled handler and the type its argument must have (null for a handler without one).</summary>
    private sealed record Handler(Action<Component, object?> Invoke, Type? ArgumentType);

    private static readonly ConcurrentDictionary<(Type, string), Handler?> handlers = new();
    private static readonly Func<(Type, string), Handler?> build = static key => Build(key.Item1, key.Item2);

    private static int resolvedCount;

    /// <summary>Number of (type, message) pairs resolved by reflection so far; deliveries reuse them.</summary>
    public static int ResolvedCount => Volatile.Read(ref resolvedCount);

    /// <summary>
    /// Calls the component's handler for <paramref name="message"/>, if it has one. Returns whether it had one.
    /// A null argument reaches a one-argument handler as null or the parameter's default; an argument of
    /// another type is reported as an error and the handler is not called.
    /// </summary>
    public static bool Deliver(Component target, string message, object? argument)
    {
        var handler = handlers.GetOrAdd((target.GetType(), message), build);
        if (handler is null)
        {
            return false;
        }
        if (argument is not null && handler.ArgumentType is not null && !handler.ArgumentType.IsInstanceOfType(argument))
        {
            Log.Error($"Message '{message}' to {target.GetType().Name} on '{target.Owner?.Name}' carries a {argument.GetType().Name}; the handler takes a {handler.ArgumentType.Name}.");
            return true;
        }
        try
        {
            handler.Invoke(target, argument);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"message '{message}' to {target.GetType().Name} on '{target.Owner?.Name}'");
        }
        return true;
    }

    /// <summary>True when components of <paramref name="type"/> handle <paramref name="message"/>.</summary>
    public static bool Handles(Type type, string message) => handlers.GetOrAdd((type, message), build) is not null;

    // Per type, the method each message name would call, from one look at its methods: a later message the type
    // has never been sent is looked up here instead of walking its methods again.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo>> candidates = new();
    private static readonly Func<Type, Dictionary<string, MethodInfo>> findCandidates = static type => FindCandidates(type);

    private static Dictionary<string, MethodInfo> FindCandidates(Type type)
    {
        var found = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        var level = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            level.Clear();
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Prefer the one-argument form when both exist on one type.
                if (IsHandlerShape(m) && (!level.TryGetValue(m.Name, out var other) || m.GetParameters().Length > other.GetParameters().Length))
                {
                    level[m.Name] = m;
                }
            }
            // The most derived type that declares a name is the one whose method is called.
            foreach (var (name, m) in level)
            {
                found.TryAdd(name, m);
            }
        }
        return found;
    }

    private static Handler? Build(Type type, string message)
    {
        Interlocked.Increment(ref resolvedCount);
        if (!candidates.GetOrAdd(type, findCandidates).TryGetValue(message, out var method))
        {
            return null;
        }
        var target = Expression.Parameter(typeof(Component), "target");
        var argument = Expression.Parameter(typeof(object), "argument");
        var instance = Expression.Convert(target, method.DeclaringType!);
        Expression call;
        var parameters = method.GetParameters();
        Type? argumentType = null;
        if (parameters.Length == 0)
        {
            call = Expression.Call(instance, method);
        }
        else
        {
            var p = parameters[0].ParameterType;
            argumentType = Nullable.GetUnderlyingType(p) ?? p;
            Expression value = p.IsValueType
                ? Expression.Condition(Expression.TypeIs(argument, p), Expression.Unbox(argument, p), Expression.Default(p))
                : Expression.TypeAs(argument, p);
            call = Expression.Call(instance, method, value);
        }
        return new Handler(Expression.Lambda<Action<Component, object?>>(call, target, argument).Compile(), argumentType);
    }

    private static bool IsHandlerShape(MethodInfo m)
    {
        if (m.IsGenericMethodDefinition)
        {
            return false;
        }
        var parameters = m.GetParameters();
        return parameters.Length == 0
            || (parameters.Length == 1 && !parameters[0].ParameterType.IsByRef && !parameters[0].ParameterType.IsPointer);
    }
}
