/*
 * Each overload, for zero to four arguments, skips a null delegate, invokes it inside a try, and
 * hands whatever it throws to one shared logging method, so the caller carries on without learning
 * of the failure.
 */
using REzivod;

/// <summary>Calls of delegates that must not let an exception reach the caller; a failure is logged as an error.</summary>
public static class DelegateX
{
    private const string Format = "Exception thrown while invoking {0}. Stack trace:\n{1}\n======End stack trace=====";

    public static void InvokeSafely(this Action? action)
    {
        if (action is null) return;
        try
        {
            // The handlers of a multicast delegate run in order inside this one try: if the second
            // of three throws, the third does not run.
            action();
        }
        catch (Exception ex)
        {
            Report(action, ex);
        }
    }

    public static void InvokeSafely<T>(this Action<T>? action, T t)
    {
        if (action is null) return;
        try
        {
            action(t);
        }
        catch (Exception ex)
        {
            Report(action, ex);
        }
    }

    public static void InvokeSafely<T1, T2>(this Action<T1, T2>? action, T1 t1, T2 t2)
    {
        if (action is null) return;
        try
        {
            action(t1, t2);
        }
        catch (Exception ex)
        {
            Report(action, ex);
        }
    }

    public static void InvokeSafely<T1, T2, T3>(this Action<T1, T2, T3>? action, T1 t1, T2 t2, T3 t3)
    {
        if (action is null) return;
        try
        {
            action(t1, t2, t3);
        }
        catch (Exception ex)
        {
            Report(action, ex);
        }
    }

    public static void InvokeSafely<T1, T2, T3, T4>(this Action<T1, T2, T3, T4>? action, T1 t1, T2 t2, T3 t3, T4 t4)
    {
        if (action is null) return;
        try
        {
            action(t1, t2, t3, t4);
        }
        catch (Exception ex)
        {
            Report(action, ex);
        }
    }

    /// <summary>
    /// A delegate formats as its type, such as System.Action, not as its target method; the failing
    /// method shows only in the stack trace within the exception's text.
    /// </summary>
    private static void Report(Delegate action, Exception ex) => Log.Error(string.Format(Format, action, ex));
}
