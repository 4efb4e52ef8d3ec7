namespace Octoblock.Platform.Analytics;

/// <summary>One named text value sent with an analytics event.</summary>
/// <param name="Name">The parameter's name.</param>
/// <param name="Value">Its value.</param>
public readonly record struct AnalyticsParameter(string Name, string Value);
