namespace Stackfall.Engine.Services;

/// <summary>Haptic feedback, switched by a settings flag.</summary>
public interface IHaptics
{
    /// <summary>Whether feedback is given at all.</summary>
    bool Enabled { get; set; }

    /// <summary>A selection tick.</summary>
    void Selection();

    /// <summary>A light impact.</summary>
    void LightImpact();

    /// <summary>A success pattern.</summary>
    void Success();
}

/// <summary>The kinds of haptic feedback.</summary>
public enum HapticKind
{
    None,
    Selection,
    LightImpact,
    Success,
}

/// <summary>Desktop haptics: counts what would have been felt and tells the host (which may shake the camera).</summary>
public sealed class LocalHaptics : IHaptics
{
    /// <summary>Whether feedback is given at all.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Called at once for each feedback while enabled.</summary>
    public Action<HapticKind>? Feedback { get; set; }

    /// <summary>The last feedback given, or None.</summary>
    public HapticKind LastKind { get; private set; }

    /// <summary>Selection ticks given.</summary>
    public int SelectionCount { get; private set; }

    /// <summary>Light impacts given.</summary>
    public int LightImpactCount { get; private set; }

    /// <summary>Success patterns given.</summary>
    public int SuccessCount { get; private set; }

    /// <summary>A selection tick, when enabled.</summary>
    public void Selection()
    {
        if (!Enabled) return;
        SelectionCount++;
        Give(HapticKind.Selection);
    }

    /// <summary>A light impact, when enabled.</summary>
    public void LightImpact()
    {
        if (!Enabled) return;
        LightImpactCount++;
        Give(HapticKind.LightImpact);
    }

    /// <summary>A success pattern, when enabled.</summary>
    public void Success()
    {
        if (!Enabled) return;
        SuccessCount++;
        Give(HapticKind.Success);
    }

    private void Give(HapticKind kind)
    {
        LastKind = kind;
        Feedback?.Invoke(kind);
    }
}
