namespace Sdk.Analytics;

/// <summary>One named value of an analytics event: text, a 64-bit integer or a double.</summary>
public readonly record struct EventParameter(string Name, object Value)
{
    public static EventParameter Text(string name, string value) => new(name, value);
    public static EventParameter Integer(string name, long value) => new(name, value);
    public static EventParameter Number(string name, double value) => new(name, value);
}

public sealed record AnalyticsEvent(DateTime Utc, string Name, IReadOnlyList<EventParameter> Parameters)
{
    public object? this[string parameter] => Parameters.FirstOrDefault(p => p.Name == parameter).Value;
}

/// <summary>What the dependency check reports: available, or why not.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailableUpdateRequired,
    UnavailableOther,
}
