using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// Sends interface events to handler components: <see cref="Execute{THandler,TData}"/> to every enabled
/// handler on one object, <see cref="ExecuteHierarchy{THandler,TData}"/> to the first object at or above the
/// target that has one. Pass static lambdas so sending allocates nothing.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every enabled <typeparamref name="THandler"/> of the object; true when there was one.</summary>
    public static bool Execute<THandler, TData>(SceneObject? target, TData data, Action<THandler, TData> call) where THandler : class
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }
        bool handled = false;
        var components = target.Components;
        // Index loop over a count taken first: a handler may add components.
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c is THandler handler && c.IsActiveAndEnabled)
            {
                handled = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    Diagnostics.Log.Exception(e, $"{typeof(THandler).Name} on '{target.Name}'");
                }
            }
        }
        return handled;
    }

    /// <summary>The first object at or above <paramref name="target"/> with an enabled <typeparamref name="THandler"/>, or null.</summary>
    public static SceneObject? GetEventHandler<THandler>(SceneObject? target) where THandler : class
    {
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<THandler>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Sends to the first object at or above the target that handles the event; returns that object or null.</summary>
    public static SceneObject? ExecuteHierarchy<THandler, TData>(SceneObject? target, TData data, Action<THandler, TData> call) where THandler : class
    {
        var handlerObject = GetEventHandler<THandler>(target);
        if (handlerObject is not null)
        {
            Execute(handlerObject, data, call);
        }
        return handlerObject;
    }

    /// <summary>True when the object has an enabled <typeparamref name="THandler"/>.</summary>
    public static bool HasHandler<THandler>(SceneObject target) where THandler : class
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is THandler && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }
}
