namespace Stackfall.Engine.Services;

/// <summary>Our own social start-up: initialises on the next dispatch and passes window visibility changes on.</summary>
public sealed class LocalSocialService : ISocialService
{
    private readonly Dispatcher _dispatcher;
    private readonly GameLog? _log;
    private readonly Action _raiseShown, _raiseHidden;
    private Action<bool>? _onHideGame;

    public LocalSocialService(Dispatcher dispatcher, GameLog? log = null)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _log = log;
        _raiseShown = () => _onHideGame?.Invoke(true);
        _raiseHidden = () => _onHideGame?.Invoke(false);
    }

    /// <summary>Tests: start-up fails (the callback still comes, with <see cref="IsInitialized"/> false).</summary>
    public bool FailInit { get; set; }

    /// <summary>Whether start-up succeeded.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Activations reported while initialised.</summary>
    public int ActivationCount { get; private set; }

    /// <summary>The visibility last reported by the host.</summary>
    public bool IsGameShown { get; private set; } = true;

    /// <summary>Completes start-up on the next dispatch and calls <paramref name="initCallback"/>.</summary>
    public void Initialize(Action initCallback, Action<bool> onHideGame)
    {
        SetHideHandler(onHideGame);
        _dispatcher.Post(() =>
        {
            IsInitialized = !FailInit;
            if (!IsInitialized) _log?.Write("Social: start-up failed (injected failure)");
            initCallback?.Invoke();
        });
    }

    /// <summary>The handler that hears visibility changes from now on.</summary>
    public void SetHideHandler(Action<bool> onHideGame) => _onHideGame = onHideGame ?? throw new ArgumentNullException(nameof(onHideGame));

    /// <summary>Forgets the handler if it is still this one.</summary>
    public void ReleaseHideHandler(Action<bool> onHideGame)
    {
        if (_onHideGame == onHideGame) _onHideGame = null;
    }

    /// <summary>Whether a handler is registered (for tests).</summary>
    public bool HasHideHandler => _onHideGame != null;

    /// <summary>Counts an activation once initialised.</summary>
    public void ActivateApp()
    {
        if (IsInitialized) ActivationCount++;
        else _log?.Write("Social: activation before start-up ignored");
    }

    /// <summary>Passes a change of visibility to the hide callback; repeats of the same state are ignored.</summary>
    public void ReportVisibility(bool gameShown)
    {
        if (gameShown == IsGameShown) return;
        IsGameShown = gameShown;
        _dispatcher.Post(gameShown ? _raiseShown : _raiseHidden);
    }
}
