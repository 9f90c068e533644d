using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

/// <summary>
/// What the game's scene is given once, at set-up: the host's services, the catalogues and the overlays' requests.
/// The layout hands it (or what of it each needs) to every screen and behaviour it builds, and records the match of
/// the current load for the hosts and tools that drive the game from outside.
/// </summary>
public sealed class GameContext
{
    private GameManager? _match;

    internal GameContext(ServiceSet services, CatalogueSet catalogues, Overlays overlays)
    {
        Services = services;
        Catalogues = catalogues;
        Overlays = overlays;
    }

    public ServiceSet Services { get; }
    public CatalogueSet Catalogues { get; }
    public Overlays Overlays { get; }

    /// <summary>The match controller of the current load; none before the first load or once it is torn down.</summary>
    public GameManager? Match
    {
        get => _match is { Owner.IsDestroyed: false } ? _match : null;
        internal set => _match = value;
    }
}
