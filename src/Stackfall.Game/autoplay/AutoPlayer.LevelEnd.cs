using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

// The bot at the end of a level: buys a second chance when it can afford one (the career bot watches a video first),
// else declines; goes on to the next level after a win. Controls are tapped through the mouse, as a player would.
public sealed partial class AutoPlayer
{
    private int _seenLoad = -1;
    private long _loadFrame;
    private long _reloadFrame = -1;
    private int _secondChances;
    private bool _levelRecorded;
    private MatchState _lastState;

    // A tap: one frame with the button up over the control (so that the press is a fresh one,
    // whatever the aiming held before), one frame held, then the release that clicks.
    private enum TapPhase { None, Up, Held }
    private TapPhase _tap;
    private Vector2 _tapPoint;
    private bool _tapReloads;
    private long _tapReleasedAt = -1;

    /// <summary>Second chances taken in the level being played.</summary>
    public int SecondChancesThisLevel => _secondChances;

    /// <summary>Whether a tap on a level-end control is under way (the play must leave the pointer alone).</summary>
    public bool TapInProgress => _tap != TapPhase.None;

    // Called before a frame while a level has ended (state 2 or 3), while a tap lasts, and on the way back into play.
    partial void HandleLevelEnd(GameManager gm)
    {
        if (Scene.LoadCount != _seenLoad) NewLevel(gm);

        // Back to play from the second-chance screen, however it was bought.
        if (_lastState == MatchState.Lost && gm.state == MatchState.Playing)
        {
            _secondChances++;
            if (Career != null) CareerBackInPlay();
        }
        _lastState = gm.state;

        if (ContinueTap()) return;
        // The reload asked for by the last tap happens at the start of the coming frame.
        if (Scene.ReloadRequested) return;
        // While a video has the screen, and for the moment its paid reward takes to arrive, the choice stands.
        if (Career != null && (CloseVideoWhenRewarded() || RewardOnItsWay)) return;

        if (gm.state == MatchState.Lost)
        {
            if (!LevelEndControlReady(gm.second_chance.b_savegem) || !LevelEndControlReady(gm.second_chance.b_taptoskip)) return;
            _chanceTaken = ChooseSecondChance(gm);
            switch (_chanceTaken)
            {
                case SecondChance.WaitForVideo:
                    break;
                case SecondChance.Video:
                    BeginTap(gm.second_chance.b_savevideo, reloads: false);
                    break;
                case SecondChance.Gems:
                    BeginTap(gm.second_chance.b_savegem, reloads: false);
                    break;
                default:
                    RecordLevel(gm, won: false);
                    // After the last level wanted the screen stays, for a screenshot.
                    if (!Finished) BeginTap(gm.second_chance.b_taptoskip, reloads: true);
                    break;
            }
        }
        else if (gm.state == MatchState.Won)
        {
            if (!LevelEndControlReady(gm.win.b_next)) return;
            RecordLevel(gm, won: true);
            // A player asked to rate the game says "not now" and plays on.
            var rate = gm.services.RatePrompt;
            if (rate.IsShown) rate.Dismiss();
            if (Career != null && BuyOnWinScreen(gm)) return;
            if (!Finished) BeginTap(gm.win.b_next, reloads: true);
        }
    }

    private void NewLevel(GameManager gm)
    {
        // The first scene is built with the host, before frame 0; later ones by the reload our own tap asked for.
        if (_seenLoad < 0 && Scene.LoadCount == 1) _loadFrame = 0;
        else if (_reloadFrame >= 0) _loadFrame = _reloadFrame;
        else _loadFrame = Scene.Time.FrameCount; // reloaded by someone else: the best we know
        _reloadFrame = -1;
        _seenLoad = Scene.LoadCount;
        _secondChances = 0;
        _levelRecorded = false;
        _tap = TapPhase.None;
        _lastState = gm.state;
        if (Career != null) CareerNewLevel(gm);
    }

    private static bool LevelEndControlReady(SceneObject control) =>
        SceneObject.Exists(control) && control.ActiveInHierarchy;

    private void RecordLevel(GameManager gm, bool won)
    {
        if (_levelRecorded) return;
        _levelRecorded = true;
        var result = new LevelResult(gm.level_id, won, _secondChances, gm.score, Scene.Prefs.GetInt(PlayerKeys.gem),
            Scene.Time.FrameCount - _loadFrame);
        Results.Add(result);
        if (Career != null) RecordCareerLevel(gm, won);
        LevelEnded?.Invoke(result);
    }

    private void BeginTap(SceneObject control, bool reloads)
    {
        var element = control.GetComponent<UiElement>();
        if (element == null) return;
        _tapPoint = Scene.Ui.CanvasToScreen(element.CanvasPosition);
        _tapReloads = reloads;
        Scene.Input.MousePosition = _tapPoint;
        Scene.Input.MouseButtonHeld = false;
        _tap = TapPhase.Up;
    }

    // Moves a tap on by one frame; true while the tap owns the pointer.
    private bool ContinueTap()
    {
        var input = Scene.Input;
        switch (_tap)
        {
            case TapPhase.Up:
                input.MousePosition = _tapPoint;
                input.MouseButtonHeld = true;
                _tap = TapPhase.Held;
                return true;
            case TapPhase.Held:
                input.MousePosition = _tapPoint;
                input.MouseButtonHeld = false;
                _tap = TapPhase.None;
                _tapReleasedAt = Scene.Time.FrameCount;
                // The click comes in this frame and the scene is built anew at the start of the next.
                if (_tapReloads) _reloadFrame = Scene.Time.FrameCount + 1;
                return true;
            default:
                return false;
        }
    }
}
