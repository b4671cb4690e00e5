namespace EstateStreet.Engine;

/// <summary>Finds and calls event handlers on objects: on one object, or on the nearest ancestor that has one.</summary>
internal static class EventRouting
{
    /// <summary>Calls every live handler of <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject target, Action<T> call, DebugLog log)
        where T : class, IEventSystemHandler
    {
        var handled = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component is T handler && component.IsActiveAndEnabled)
            {
                handled = true;
                try
                {
                    call(handler);
                }
                catch (Exception ex)
                {
                    // A faulty handler must not swallow the rest of the frame's input.
                    log.Error($"{component.GetType().Name}.{typeof(T).Name} on '{target}' threw", ex);
                }
            }
        }

        return handled;
    }

    /// <summary>Calls the handlers on the nearest object from <paramref name="start"/> upward that has one; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call, DebugLog log)
        where T : class, IEventSystemHandler
    {
        var target = GetHandler<T>(start);
        if (target is not null)
        {
            Execute(target, call, log);
        }

        return target;
    }

    /// <summary>The nearest object from <paramref name="start"/> upward with a live handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetHandler<T>(GameObject? start)
        where T : class, IEventSystemHandler
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (Has<T>(o))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The nearest object that takes drags (a drag or begin-drag handler).</summary>
    public static GameObject? GetDragHandler(GameObject? start)
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (Has<IDragHandler>(o) || Has<IBeginDragHandler>(o))
            {
                return o;
            }
        }

        return null;
    }

    private static bool Has<T>(GameObject obj)
        where T : class
    {
        foreach (var component in obj.Components)
        {
            if (component is T && component.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}
