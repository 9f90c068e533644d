using Stackfall.Engine;

namespace Stackfall.Game;

// The bot at the end of a level: buys a second chance when it can afford one, else declines;
// goes on to the next level after a win. Controls are tapped through the mouse, as a player would.
public sealed partial class AutoPlayer
{
    private int _seenLoad = -1;
    private long _loadFrame;
    private int _secondChances;
    private bool _levelRecorded;
    private int _lastState;

    // The tap in progress: the button is held for one frame over the control, then released.
    private enum TapPhase { None, WaitRelease, Held }
    private TapPhase _tap;
    private System.Numerics.Vector2 _tapPoint;

    /// <summary>Second chances taken in the level being played.</summary>
    public int SecondChancesThisLevel => _secondChances;

    /// <summary>Whether a tap on a level-end control is under way (the play must leave the pointer alone).</summary>
    public bool TapInProgress => _tap != TapPhase.None;

    partial void HandleLevelEnd(GameManager gm)
    {
        if (Scene.LoadCount != _seenLoad)
        {
            _seenLoad = Scene.LoadCount;
            _loadFrame = Scene.Time.FrameCount;
            _secondChances = 0;
            _levelRecorded = false;
            _tap = TapPhase.None;
            _lastState = gm.state;
        }

        // Back to play from the second-chance screen, however it was bought.
        if (_lastState == 3 && gm.state == 1) _secondChances++;
        _lastState = gm.state;

        if (ContinueTap()) return;
        // The reload asked for by the last tap happens at the start of the coming frame.
        if (Scene.ReloadRequested) return;

        if (gm.state == 3)
        {
            if (!LevelEndControlReady(gm.b_taptoskip)) return;
            if (Scene.Prefs.GetInt("gem") >= GameManager.second_chance_gem_price)
            {
                BeginTap(gm.b_savegem);
            }
            else
            {
                RecordLevel(gm, won: false);
                // After the last level wanted the screen stays, for a screenshot.
                if (!Finished) BeginTap(gm.b_taptoskip);
            }
        }
        else if (gm.state == 2)
        {
            if (!LevelEndControlReady(gm.b_next)) return;
            RecordLevel(gm, won: true);
            if (!Finished) BeginTap(gm.b_next);
        }
    }

    private static bool LevelEndControlReady(SceneObject control) =>
        SceneObject.Exists(control) && control.ActiveInHierarchy;

    private void RecordLevel(GameManager gm, bool won)
    {
        if (_levelRecorded) return;
        _levelRecorded = true;
        Results.Add(new LevelResult(gm.level_id, won, _secondChances, gm.score, Scene.Prefs.GetInt("gem"),
            Scene.Time.FrameCount - _loadFrame));
    }

    private void BeginTap(SceneObject control)
    {
        var element = control.GetComponent<UiElement>();
        if (element == null) return;
        _tapPoint = Scene.Ui.CanvasToScreen(element.CanvasPosition);
        var input = Scene.Input;
        input.MousePosition = _tapPoint;
        if (input.MouseButtonHeld)
        {
            // A drag still held from the play: let go first so that the tap is a fresh press.
            input.MouseButtonHeld = false;
            _tap = TapPhase.WaitRelease;
            return;
        }
        input.MouseButtonHeld = true;
        _tap = TapPhase.Held;
    }

    // Moves a tap on by one frame; true while the tap owns the pointer.
    private bool ContinueTap()
    {
        var input = Scene.Input;
        switch (_tap)
        {
            case TapPhase.WaitRelease:
                input.MousePosition = _tapPoint;
                input.MouseButtonHeld = true;
                _tap = TapPhase.Held;
                return true;
            case TapPhase.Held:
                input.MousePosition = _tapPoint;
                input.MouseButtonHeld = false;
                _tap = TapPhase.None;
                return true;
            default:
                return false;
        }
    }
}
