namespace Engine.Services;

/// <summary>A custom event: a name and parameters in the order they were added (string, int, long, float, double or bool).</summary>
public sealed class AnalyticsEvent(string name)
{
    private readonly List<(string Name, object Value)> _parameters = [];

    public string Name { get; } = name;

    public IReadOnlyList<(string Name, object Value)> Parameters => _parameters;

    public AnalyticsEvent Add(string parameter, string value) => Add(parameter, (object)value);
    public AnalyticsEvent Add(string parameter, int value) => Add(parameter, (object)value);
    public AnalyticsEvent Add(string parameter, long value) => Add(parameter, (object)value);
    public AnalyticsEvent Add(string parameter, float value) => Add(parameter, (object)value);
    public AnalyticsEvent Add(string parameter, double value) => Add(parameter, (object)value);
    public AnalyticsEvent Add(string parameter, bool value) => Add(parameter, (object)value);

    private AnalyticsEvent Add(string parameter, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(value);
        _parameters.Add((parameter, value));
        return this;
    }
}

/// <summary>Custom events; nothing is recorded before <see cref="StartDataCollection"/>, and nothing is queued for later.</summary>
public interface IAnalyticsService
{
    bool IsCollecting { get; }

    void StartDataCollection();

    /// <summary>Records the event when collecting (else drops it). Never throws; failures are logged.</summary>
    void RecordEvent(AnalyticsEvent analyticsEvent);
}
