namespace Sdk.RemoteConfig;

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { None, Throttled, Error }

/// <summary>What the last fetch did.</summary>
public sealed record FetchInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime FetchTime, DateTime ThrottledEndTime);

public enum ValueSource { Static, Default, Remote }

/// <summary>One remote-configuration value, readable in each form; a value that doesn't read as the
/// form asked for gives that form's zero.</summary>
public readonly record struct ConfigValue(string StringValue, ValueSource Source)
{
    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";
    public long LongValue => long.TryParse(StringValue, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
    public double DoubleValue => double.TryParse(StringValue, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
}

/// <summary>The remote configuration as the game calls it. Calls may be made from any thread and before
/// start-up; none throws (failures come back through the tasks and <see cref="Info"/>).</summary>
public interface IRemoteConfig
{
    /// <summary>The values that stand until remote ones are activated.</summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Fetches the remote values (not yet active); <paramref name="cacheExpiration"/> zero always asks.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values active; true when that changed anything.</summary>
    Task<bool> ActivateAsync();

    Task<bool> FetchAndActivateAsync();

    ConfigValue GetValue(string key);

    FetchInfo Info { get; }
}
