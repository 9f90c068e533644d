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

/// <summary>The in-window screen of a video that the game draws itself (our local service's countdown screen).</summary>
public interface IVideoScreen
{
    /// <summary>Whether the video screen is up.</summary>
    bool IsShowing { get; }

    /// <summary>Seconds the video plays before the reward.</summary>
    float Duration { get; }

    /// <summary>Seconds of the countdown still to go (0 once the reward is earned).</summary>
    float SecondsLeft { get; }

    /// <summary>Seconds the current (or last) video has been showing.</summary>
    float ShowElapsed { get; }

    /// <summary>Whether the current (or last) video paid its reward.</summary>
    bool RewardEarned { get; }

    /// <summary>The screen's close control: closes the video, paying nothing if the countdown was not over.</summary>
    void CloseScreen();
}
