namespace Stackfall.Engine.Services;

/// <summary>Our own rewarded video: loads after a delay, plays a countdown screen, pays on completion.</summary>
public sealed class LocalRewardedVideoService : IRewardedVideoService, IVideoScreen, ITimedService
{
    /// <summary>The reward paid when the countdown ends.</summary>
    public static readonly VideoReward Reward = new(10, "gems");

    private const float AutoCloseDelay = 0.6f;

    private enum LoadState { Idle, Loading, Loaded }

    private readonly Dispatcher _dispatcher;
    private readonly GameLog? _log;
    // Cached so raising an event does not build a closure each time.
    private readonly Action _raiseLoaded, _raiseOpening, _raiseStarted, _raiseRewarded, _raiseClosed, _raiseLeft;
    private LoadState _load;
    private float _loadElapsed;
    private float _sinceReward;
    private string _unitId = "";

    public LocalRewardedVideoService(Dispatcher dispatcher, GameLog? log = null)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _log = log;
        _raiseLoaded = () => Loaded?.Invoke(this, EventArgs.Empty);
        _raiseOpening = () => Opening?.Invoke(this, EventArgs.Empty);
        _raiseStarted = () => Started?.Invoke(this, EventArgs.Empty);
        _raiseRewarded = () => Rewarded?.Invoke(this, Reward);
        _raiseClosed = () => Closed?.Invoke(this, EventArgs.Empty);
        _raiseLeft = () => LeftApplication?.Invoke(this, EventArgs.Empty);
    }

    /// <inheritdoc/>
    public event EventHandler? Loaded;
    /// <inheritdoc/>
    public event EventHandler<string>? FailedToLoad;
    /// <inheritdoc/>
    public event EventHandler? Opening;
    /// <inheritdoc/>
    public event EventHandler? Started;
    /// <inheritdoc/>
    public event EventHandler<VideoReward>? Rewarded;
    /// <inheritdoc/>
    public event EventHandler? Closed;
    /// <inheritdoc/>
    public event EventHandler? LeftApplication;

    /// <summary>Seconds of update time a load takes.</summary>
    public float LoadDelay { get; set; } = 1f;

    /// <summary>Seconds the video plays before the reward.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Close the screen by itself shortly after the reward (for the bot).</summary>
    public bool AutoCloseAfterReward { get; set; }

    /// <summary>Tests: this many coming loads fail.</summary>
    public int FailNextLoads { get; set; }

    /// <summary>Tests: every load fails.</summary>
    public bool FailAllLoads { get; set; }

    /// <summary>The application id given to <see cref="Initialize"/>, or null.</summary>
    public string? AppId { get; private set; }

    /// <summary>Whether a video is ready to show.</summary>
    public bool IsLoaded => _load == LoadState.Loaded;

    /// <summary>Whether a load is in progress.</summary>
    public bool IsLoading => _load == LoadState.Loading;

    /// <summary>Whether the video screen is up.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Seconds of the countdown still to go (0 once the reward is earned).</summary>
    public float SecondsLeft { get; private set; }

    /// <summary>Seconds the current (or last) video has been showing.</summary>
    public float ShowElapsed { get; private set; }

    /// <summary>Whether the current (or last) video paid its reward.</summary>
    public bool RewardEarned { get; private set; }

    /// <summary>Loads actually started (calls while loading or loaded do not count).</summary>
    public int LoadRequests { get; private set; }

    /// <summary>Records the application id.</summary>
    public void Initialize(string appId)
    {
        AppId = appId;
        _log?.Write($"Video: local service ready ({appId})");
    }

    /// <summary>Starts a load of <see cref="LoadDelay"/> seconds unless one is loading or loaded.</summary>
    public void Load(string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        if (_load != LoadState.Idle) return;
        _unitId = unitId;
        _load = LoadState.Loading;
        _loadElapsed = 0;
        LoadRequests++;
    }

    /// <summary>Opens the video screen with the loaded video; does nothing without one.</summary>
    public void Show()
    {
        if (_load != LoadState.Loaded || IsShowing) return;
        _load = LoadState.Idle; // one load per show
        IsShowing = true;
        ShowElapsed = 0;
        SecondsLeft = Duration;
        RewardEarned = false;
        _sinceReward = 0;
        _dispatcher.Post(_raiseOpening);
        _dispatcher.Post(_raiseStarted);
    }

    /// <summary>The screen's close control: closes the video, paying nothing if the countdown was not over.</summary>
    public void CloseScreen()
    {
        if (!IsShowing) return;
        IsShowing = false;
        _dispatcher.Post(_raiseClosed);
    }

    /// <summary>The screen's link control: reports that the player left the game (the video stays up).</summary>
    public void FollowLink()
    {
        if (IsShowing) _dispatcher.Post(_raiseLeft);
    }

    /// <summary>Advances the load and the countdown.</summary>
    public void Update(float dt)
    {
        if (!(dt > 0)) return; // also drops NaN

        if (_load == LoadState.Loading)
        {
            _loadElapsed += dt;
            if (_loadElapsed >= LoadDelay) FinishLoad();
        }

        if (!IsShowing) return;
        ShowElapsed += dt;
        if (!RewardEarned)
        {
            SecondsLeft = MathF.Max(0, Duration - ShowElapsed);
            if (SecondsLeft <= 0)
            {
                RewardEarned = true;
                _dispatcher.Post(_raiseRewarded);
            }
        }
        else if (AutoCloseAfterReward)
        {
            _sinceReward += dt;
            if (_sinceReward >= AutoCloseDelay) CloseScreen();
        }
    }

    private void FinishLoad()
    {
        bool fail = FailAllLoads;
        if (!fail && FailNextLoads > 0)
        {
            FailNextLoads--;
            fail = true;
        }
        if (!fail)
        {
            _load = LoadState.Loaded;
            _dispatcher.Post(_raiseLoaded);
            return;
        }
        _load = LoadState.Idle;
        string message = $"No video available for {_unitId} (injected failure)";
        _log?.Write("Video: " + message);
        _dispatcher.Post(() => FailedToLoad?.Invoke(this, message));
    }
}
