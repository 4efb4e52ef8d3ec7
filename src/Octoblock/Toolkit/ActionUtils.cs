namespace Octoblock.Toolkit;

/// <summary>Invokes optional callbacks; an unset callback is skipped.</summary>
public static class ActionUtils
{
    /// <summary>Invokes the callback if it is set.</summary>
    public static void Execute(Action? action) => action?.Invoke();

    /// <summary>Invokes the callback with <paramref name="data"/> if it is set.</summary>
    public static void Execute<T>(Action<T>? action, T data) => action?.Invoke(data);

    /// <summary>Clears the caller's callback variable, then invokes what it held, so it runs at most once.</summary>
    public static void ExecuteOnce(ref Action? action)
    {
        var once = action;
        if (once == null) return;
        // Cleared first: a callback that ends up here again finds nothing to run.
        action = null;
        once();
    }

    /// <summary>Clears the caller's callback variable, then invokes what it held with <paramref name="data"/>.</summary>
    public static void ExecuteOnce<T>(ref Action<T>? action, T data)
    {
        var once = action;
        if (once == null) return;
        action = null;
        once(data);
    }
}
