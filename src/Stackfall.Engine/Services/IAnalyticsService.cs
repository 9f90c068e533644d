namespace Stackfall.Engine.Services;

/// <summary>Progression analytics.</summary>
public interface IAnalyticsService
{
    /// <summary>Starts the service.</summary>
    void Initialize();

    /// <summary>Records a progression step named by up to three levels of names, with an optional score.</summary>
    void ProgressionEvent(ProgressionStatus status, string n1, string n2, string n3, int? score = null);
}

/// <summary>The kind of progression step.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>One recorded progression event (names without the empty ones).</summary>
public sealed record AnalyticsEvent(DateTime TimeUtc, ProgressionStatus Status, IReadOnlyList<string> Names, int? Score);
