using System.Globalization;
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>
/// The moments that tell a player what is happening, all view only: on a first play how to aim (until the first aim)
/// and, once, what the red line means; a special level's banner again as play starts; the block that got through,
/// marked where it crossed the line, while the second-chance offer is up; a win's summary (gems earned, a new best);
/// the boss's strength on a badge that rides on its tower.
/// A first play is read from the record as it is (level 1 never won, and for the line its first attempt), so nothing
/// new is kept for it: a player past level 1 has no use for either.
/// </summary>
public sealed class Moments : Behaviour
{
    /// <summary>Seconds of play the line's note stays once the player has aimed.</summary>
    public const float LineNoteSeconds = 4f;

    private GameManager _gm = null!;
    private SceneObject _aimHint = null!, _lineNote = null!, _lossMarker = null!, _summary = null!, _bossBadge = null!;
    private Label _aimHintText = null!, _summaryText = null!, _bossText = null!;
    private Image _lineBar = null!;
    private SceneObject _lossPointer = null!;
    private SceneObject? _ghost;
    private Vector3 _lossPoint;
    private Text3D? _bossLabel;

    private MatchState _lastState;
    private bool _firstPlay, _firstAttempt, _aimed, _keys, _lineShown;
    private float _lineSeconds;
    private int _gemsSeen, _gemsEarned, _shownEarned = -1, _bestAtStart;
    private bool _shownNewBest;

    /// <summary>Whether the aim hint is on show.</summary>
    public bool AimHintShown => _aimHint.ActiveSelf;

    /// <summary>Gems won in this level so far (spending is not counted).</summary>
    public int GemsEarned => _gemsEarned;

    /// <summary>Whether this level's score beat the best score the player had when it started.</summary>
    public bool NewBest => _gm.score > _bestAtStart;

    internal static void Build(Scene s, GameManager gm, MomentMarks marks, ScreenArrangement arrangement)
    {
        var me = new Moments
        {
            _gm = gm,
            _aimHint = marks.AimHint,
            _lineNote = marks.LineNote,
            _lossMarker = gm.second_chance.LossMarker,
            _summary = gm.win.Summary.Owner,
            _bossBadge = marks.BossBadge,
        };
        me._aimHintText = marks.AimHintText;
        me._summaryText = gm.win.Summary;
        me._lineBar = marks.LineBar;
        me._lossPointer = gm.second_chance.LossPointer;
        me._arrangement = arrangement;
        me._bossText = marks.BossText;
        s.CreateObject("Moments").AddComponent(me);
    }

    public override void Start()
    {
        var prefs = Scene.Prefs;
        _firstPlay = _gm.level_id == 1 && prefs.GetInt(PlayerKeys.top_level) <= 1;
        _firstAttempt = _firstPlay && prefs.GetInt(PlayerKeys.attempts) == 0;
        _bestAtStart = prefs.GetInt(PlayerKeys.top_score);
        _gemsSeen = prefs.GetInt(PlayerKeys.gem);
        _lastState = _gm.state;
    }

    public override void Update()
    {
        var gm = _gm;
        var input = Scene.Input;
        // The hint names the hands the player last used.
        if (input.MouseButtonPressed) _keys = false;
        else if (AnyKey(input)) _keys = true;

        var state = gm.state;
        if (state != _lastState)
        {
            if (state == MatchState.Playing && _lastState == MatchState.MainScreen) PlayStarted();
            if (state == MatchState.Lost) Lost();
            if (_lastState == MatchState.Lost)
            {
                _lossMarker.SetActive(false);
                _ghost?.SetActive(false);
            }
            if (state == MatchState.Won) _summary.SetActive(true);
            _lastState = state;
        }

        CountGems();
        UpdateAimHint(state);
        UpdateLineNote(state);
        if (_lossMarker.ActiveSelf) PlaceLossMarker();
        if (_summary.ActiveSelf) UpdateSummary();
        UpdateBossBadge(state);
    }

    private void PlayStarted()
    {
        // The banner showed on the main screen, where it can pass unseen: once more as the level begins.
        if (_gm.bonus_stage || _gm.speed_stage || _gm.triple_cannon_stage || _gm.boss_stage) _gm.popups.PopUpSpecialLevel.SetActive(true);
    }

    private static bool AnyKey(InputState input) =>
        input.KeyPressed(Key.Left) || input.KeyPressed(Key.Right) || input.KeyPressed(Key.A) || input.KeyPressed(Key.D) ||
        input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space) || input.KeyPressed(Key.Up) || input.KeyPressed(Key.Down) ||
        input.PadPressed(PadButton.A) || input.PadPressed(PadButton.DPadLeft) || input.PadPressed(PadButton.DPadRight);

    private void UpdateAimHint(MatchState state)
    {
        if (state == MatchState.Playing && _gm.Aims.ActiveSelf) _aimed = true;
        bool show = _firstPlay && !_aimed && state == MatchState.Playing;
        if (show) _aimHintText.Text = _keys ? "use the arrow keys to aim" : "hold and drag to aim";
        if (_aimHint.ActiveSelf != show) _aimHint.SetActive(show);
    }

    private void UpdateLineNote(MatchState state)
    {
        // Once the player has aimed (the hint first), for a few seconds of play: the game's time, so a pause holds it.
        bool show = _firstAttempt && _aimed && !_lineShown && state == MatchState.Playing;
        if (show)
        {
            _lineSeconds += Time.DeltaTime;
            if (_lineSeconds >= LineNoteSeconds) { _lineShown = true; show = false; }
        }
        if (show && Scene.MainCamera is { } cam && cam.WorldToScreenPoint(new Vector3(-5f, 0.02f, SceneLayout.BoardNearEdge), out var left) &&
            cam.WorldToScreenPoint(new Vector3(5f, 0.02f, SceneLayout.BoardNearEdge), out var right))
        {
            // The bar spans the board's width at its near edge, where a block falls off and the level is lost.
            var l = Scene.Ui.ScreenToCanvas(left);
            var r = Scene.Ui.ScreenToCanvas(right);
            _lineNote.LocalPosition = new Vector3((l.X + r.X) * 0.5f, l.Y, 0f);
            _lineBar.Size = new Vector2(MathF.Max(40f, r.X - l.X), _lineBar.Size.Y);
        }
        if (_lineNote.ActiveSelf != show) _lineNote.SetActive(show);
    }

    private void Lost()
    {
        var block = _gm.losing_block;
        _lossMarker.SetActive(true);
        var at = block != null && !block.IsDestroyed ? block.Position : new Vector3(0f, 0f, SceneLayout.BoardNearEdge);
        _lossPoint = new Vector3(at.X, 0.3f, SceneLayout.BoardNearEdge + 0.3f);
        if (_ghost == null || _ghost.IsDestroyed)
        {
            // A pulsing copy of the block where it crossed the line (the block itself has fallen away).
            _ghost = Scene.CreateObject("LossGhost");
            var colour = block?.GetComponentInChildren<MeshRenderer>()?.Color ?? new Color(1f, 0.3f, 0.25f);
            _ghost.AddComponent(new MeshRenderer { Kind = MeshKind.Box, Size = new Vector3(0.92f, 0.92f, 0.92f), Color = new Color(colour.R, colour.G, colour.B, 0.9f), Unlit = true });
            _ghost.AddComponent(new AnimationComponent { Clip = "pulse", Speed = 2f });
        }
        _ghost.SetActive(true);
        _ghost.Position = new Vector3(MathF.Floor(at.X) + 0.5f, 0.46f, SceneLayout.BoardNearEdge + 0.5f);
        PlaceLossMarker();
    }

    // The second-chance offer is lifted where the window is so tall that the marked block would lie under its last control.
    private ScreenArrangement _arrangement = null!;
    private const float OfferBottom = -355f, MarkerClearance = 115f;

    private void PlaceLossMarker()
    {
        if (Scene.MainCamera is not { } cam || !cam.WorldToScreenPoint(_lossPoint, out var at)) return;
        var c = Scene.Ui.ScreenToCanvas(at);
        _lossMarker.LocalPosition = new Vector3(c.X, c.Y, 0f);
        // Its sign stands on the inward side, so it stays in the window whichever column the block came down.
        _lossPointer.LocalPosition = new Vector3(c.X > 0f ? -140f : 140f, 0f, 0f);
        float bottom = OfferBottom * (_arrangement.Wide ? ScreenArrangement.WideCentreScale : 1f);
        float lift = MathF.Max(0f, c.Y + MarkerClearance - bottom);
        if (lift != _arrangement.OfferLift)
        {
            _arrangement.OfferLift = lift;
            _arrangement.Arrange();
        }
    }

    private void CountGems()
    {
        int gem = Scene.Prefs.GetInt(PlayerKeys.gem);
        if (gem > _gemsSeen) _gemsEarned += gem - _gemsSeen;
        _gemsSeen = gem;
    }

    private void UpdateSummary()
    {
        bool best = NewBest;
        if (_gemsEarned == _shownEarned && best == _shownNewBest) return;
        _shownEarned = _gemsEarned;
        _shownNewBest = best;
        string gems = "+" + GemsEarned.ToString(CultureInfo.InvariantCulture) + " gems";
        _summaryText.Text = best ? gems + "  -  NEW BEST SCORE!" : gems;
    }

    private void UpdateBossBadge(MatchState state)
    {
        if (!_gm.boss_stage) return;
        if (_bossLabel == null || _bossLabel.Owner.IsDestroyed) _bossLabel = FindBossLabel();
        var label = _bossLabel;
        bool show = label != null && !label.Owner.IsDestroyed && label.Owner.ActiveInHierarchy && label.Text.Length > 0 && state == MatchState.Playing;
        if (show && label != null)
        {
            // The tower's own number is drawn on the badge instead, which reads as the tower's and never as the score.
            label.Enabled = false;
            var foot = BossBadgePoint(label);
            if (Scene.MainCamera is { } cam && cam.WorldToScreenPoint(foot, out var at))
            {
                var half = new Vector2(150f, 75f) * Scene.Ui.Scale;
                var kept = ViewFraming.KeepInView(at, half + new Vector2(8f, 8f), Scene);
                var c = Scene.Ui.ScreenToCanvas(kept);
                _bossBadge.LocalPosition = new Vector3(c.X, c.Y, 0f);
            }
            _bossText.Text = label.Text;
        }
        // Under the loss screen the tower's number would read as the score: it stays off until play goes on.
        else if (label != null) label.Enabled = state != MatchState.Lost;
        if (_bossBadge.ActiveSelf != show) _bossBadge.SetActive(show);
    }

    /// <summary>Where the boss's badge rides on its tower: on its near face, a little above the board.</summary>
    internal static Vector3 BossBadgePoint(Text3D label) =>
        new(label.Owner.Position.X, 3.2f, label.Owner.Parent!.Position.Z - 1.5f);

    private Text3D? FindBossLabel()
    {
        var tiles = _gm.tiles;
        for (int i = 0; i < tiles.Length; i++)
        {
            var stack = tiles[i];
            if (!SceneObject.Exists(stack)) continue;
            var l = stack!.FindChild("l_num")?.GetComponent<Text3D>();
            if (l is { KeepInView: true }) return l;
        }
        return null;
    }
}
