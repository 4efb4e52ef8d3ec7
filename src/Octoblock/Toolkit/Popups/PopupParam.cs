namespace Octoblock.Toolkit.Popups;

/// <summary>Reads one value of a popup's parameter dictionary by its type.</summary>
public static class PopupParam
{
    /// <summary>The value under <paramref name="key"/>, or null when the dictionary or the key is missing; a value of
    /// another type is the caller's fault and throws, naming the key.</summary>
    public static T? Get<T>(Dictionary<string, object?>? param, string key) where T : class
    {
        if (param == null || !param.TryGetValue(key, out var value) || value == null) return null;
        return value as T ?? throw new ArgumentException(
            $"popup parameter '{key}' is a {value.GetType().Name}, not a {typeof(T).Name}", nameof(param));
    }
}
