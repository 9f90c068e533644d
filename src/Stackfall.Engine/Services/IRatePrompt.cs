namespace Stackfall.Engine.Services;

/// <summary>The "rate this game" prompt.</summary>
public interface IRatePrompt
{
    /// <summary>Asks for a review (shows the prompt unless it is up).</summary>
    void RequestReview();

    /// <summary>Whether the prompt is up.</summary>
    bool IsShown { get; }

    /// <summary>Closes the prompt.</summary>
    void Dismiss();

    /// <summary>How many times a review was requested.</summary>
    int RequestCount { get; }
}

/// <summary>Our own rate prompt: a small dialog the host draws while <see cref="IsShown"/>.</summary>
public sealed class LocalRatePrompt : IRatePrompt
{
    /// <summary>Whether the prompt is up.</summary>
    public bool IsShown { get; private set; }

    /// <summary>How many times a review was requested.</summary>
    public int RequestCount { get; private set; }

    /// <summary>Shows the prompt unless it is up.</summary>
    public void RequestReview()
    {
        RequestCount++;
        IsShown = true;
    }

    /// <summary>Closes the prompt.</summary>
    public void Dismiss() => IsShown = false;
}
