namespace Companion.Platform.Loop;

/// <summary>
/// Raises an event with every handler on its own: a handler that throws is logged and the rest
/// still run, so one faulty subscriber cannot cut off the others or the frame that raised it.
/// </summary>
public static class Events
{
    public static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget) { Run(handlers); return; }
        foreach (var d in handlers.GetInvocationList()) Run((Action)d);
        static void Run(Action h)
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget) { Run(handlers, arg); return; }
        foreach (var d in handlers.GetInvocationList()) Run((Action<T>)d, arg);
        static void Run(Action<T> h, T arg)
        {
            try { h(arg); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget) { Run(handlers, a, b); return; }
        foreach (var d in handlers.GetInvocationList()) Run((Action<T1, T2>)d, a, b);
        static void Run(Action<T1, T2> h, T1 a, T2 b)
        {
            try { h(a, b); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
