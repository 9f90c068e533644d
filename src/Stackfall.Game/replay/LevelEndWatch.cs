using Stackfall.Engine;

namespace Stackfall.Game.Replays;

/// <summary>One level's end as a session saw it: the frame after which it came, the level, won or lost, score, gems.</summary>
public sealed record LevelEndResult(long Tick, int Level, bool Won, int Score, int Gems);

// A level ends when play turns into the win or the second-chance screen; the recorder and the verifier use this one test.
internal sealed class LevelEndWatch
{
    private readonly Scene _scene;
    private GameManager? _gm;
    private int _load = -1;
    private MatchState _last;

    public LevelEndWatch(Scene scene) => _scene = scene;

    public GameManager? Manager => _gm;

    public bool Check(long tick, out LevelEndResult result)
    {
        result = null!;
        if (_scene.LoadCount != _load || _gm == null || _gm.Owner.IsDestroyed)
        {
            _load = _scene.LoadCount;
            _gm = StackfallGame.Match(_scene);
            _last = _gm?.state ?? MatchState.MainScreen;
            return false;
        }
        var state = _gm.state;
        bool ended = _last == MatchState.Playing && state is MatchState.Won or MatchState.Lost;
        _last = state;
        if (!ended) return false;
        var s = _gm.Summary;
        result = new LevelEndResult(tick, s.Level, state == MatchState.Won, s.Score, s.Gems);
        return true;
    }
}
