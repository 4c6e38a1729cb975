namespace Sdk.Attribution;

/// <summary>The install-attribution service as the game calls it: this installation's identifier and
/// events with text values. Calls may be made from any thread and never throw.</summary>
public interface IAttribution
{
    /// <summary>Stays the same for as long as the data folder does.</summary>
    string InstallationId { get; }

    void LogEvent(string name, IReadOnlyDictionary<string, string> values);
}
