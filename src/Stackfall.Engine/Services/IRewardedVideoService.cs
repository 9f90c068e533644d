namespace Stackfall.Engine.Services;

/// <summary>Rewarded video ads; every event arrives on the main thread through the dispatcher.</summary>
public interface IRewardedVideoService
{
    /// <summary>Starts the service for an application id.</summary>
    void Initialize(string appId);

    /// <summary>Whether a video is ready to show.</summary>
    bool IsLoaded { get; }

    /// <summary>Starts loading a video unless one is loading or loaded.</summary>
    void Load(string unitId);

    /// <summary>Shows the loaded video; does nothing when none is loaded.</summary>
    void Show();

    /// <summary>A video finished loading.</summary>
    event EventHandler? Loaded;

    /// <summary>A load failed, with a message.</summary>
    event EventHandler<string>? FailedToLoad;

    /// <summary>The video screen is opening.</summary>
    event EventHandler? Opening;

    /// <summary>Playback started.</summary>
    event EventHandler? Started;

    /// <summary>The player watched long enough to earn the reward.</summary>
    event EventHandler<VideoReward>? Rewarded;

    /// <summary>The video screen closed.</summary>
    event EventHandler? Closed;

    /// <summary>The player followed the video's link out of the game.</summary>
    event EventHandler? LeftApplication;
}

/// <summary>What a watched video pays.</summary>
public readonly record struct VideoReward(double Amount, string Type);
