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
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, object?>?> handlers = new();

    /// <summary>Calls the component's handler for <paramref name="message"/>, if it has one. Returns whether it had one.</summary>
    public static bool Deliver(Component target, string message, object? argument)
    {
        var handler = handlers.GetOrAdd((target.GetType(), message), static key => Build(key.Item1, key.Item2));
        if (handler is null)
        {
            return false;
        }
        try
        {
            handler(target, argument);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"message '{message}' to {target.GetType().Name} on '{target.Owner?.Name}'");
        }
        return true;
    }

    /// <summary>True when components of <paramref name="type"/> handle <paramref name="message"/>.</summary>
    public static bool Handles(Type type, string message) =>
        handlers.GetOrAdd((type, message), static key => Build(key.Item1, key.Item2)) is not null;

    private static Action<Component, object?>? Build(Type type, string message)
    {
        MethodInfo? method = null;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == message && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                {
                    // Prefer the one-argument form when both exist.
                    if (method is null || m.GetParameters().Length > method.GetParameters().Length)
                    {
                        method = m;
                    }
                }
            }
            if (method is not null)
            {
                break;
            }
        }
        if (method is null)
        {
            return null;
        }
        var target = Expression.Parameter(typeof(Component), "target");
        var argument = Expression.Parameter(typeof(object), "argument");
        var instance = Expression.Convert(target, method.DeclaringType!);
        Expression call;
        var parameters = method.GetParameters();
        if (parameters.Length == 0)
        {
            call = Expression.Call(instance, method);
        }
        else
        {
            var p = parameters[0].ParameterType;
            Expression value = p.IsValueType
                ? Expression.Condition(Expression.TypeIs(argument, p), Expression.Unbox(argument, p), Expression.Default(p))
                : Expression.TypeAs(argument, p);
            call = Expression.Call(instance, method, value);
        }
        return Expression.Lambda<Action<Component, object?>>(call, target, argument).Compile();
    }
}
