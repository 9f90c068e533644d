using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>What one level end looked like to the bot.</summary>
public readonly record struct LevelResult(int Level, bool Won, int SecondChances, int Score, int Gems, long Frames)
{
    public override string ToString() =>
        $"level={Level} result={(Won ? "won" : "lost")} second_chances={SecondChances} score={Score} gems={Gems} frames={Frames}";
}

/// <summary>
/// A bot that plays through the same controls as a player: before each frame it sets the pointer
/// (presses play, drags at the stack nearest the losing line, takes second chances, goes on after wins).
/// </summary>
public sealed partial class AutoPlayer : IFrameDriver
{
    // Where a drag begins when the target's own screen point lies under a control: just ahead of the cannon.
    private static readonly Vector3 FallbackPress = new(0f, 0f, SceneLayout.BoardNearEdge + 0.6f);

    // Pixels the held pointer moves per frame towards its target, as a quick hand would.
    private const float DragSpeed = 60f;

    // How far to the side an aim point may lie and stay on the board.
    private const float AimReachX = 4.8f;

    private bool _playPressed;
    private bool _aiming;

    public AutoPlayer(Scene scene, int maxLevels = 0, CareerOptions? career = null)
    {
        Scene = scene;
        MaxLevels = maxLevels;
        Career = career;
    }

    public Scene Scene { get; }

    /// <summary>Stop after this many level ends (0: never).</summary>
    public int MaxLevels { get; }

    public List<LevelResult> Results { get; } = new();

    /// <summary>Raised at every level end the bot records, as it records it.</summary>
    public event Action<LevelResult>? LevelEnded;

    public bool Finished => MaxLevels > 0 && Results.Count >= MaxLevels;

    /// <summary>Sets the input for the coming frame.</summary>
    public void BeforeFrame()
    {
        if (Scene.ReloadRequested) return;
        var gm = StackfallGame.Match(Scene);
        if (gm == null) return;
        var state = gm.state;
        if (_aiming && (state == MatchState.Won || state == MatchState.Lost))
        {
            _aiming = false;
            Scene.Input.MouseButtonHeld = false;
        }

        // The level-end handling sees every frame of a level (its length, the way back from a loss)
        // and owns the pointer while a tap of its own lasts.
        HandleLevelEnd(gm);
        if (Career != null) ScanNewBlocks(gm);
        if (state == MatchState.Won || state == MatchState.Lost || TapInProgress || Scene.ReloadRequested) return;

        if (state == MatchState.MainScreen && Career is { Shops: true } && ShopOnMainScreen(gm)) return;
        if (state == MatchState.MainScreen && Career != null && BuyOnMainScreen(gm)) return;
        if (state == MatchState.MainScreen) PressPlay(gm);
        else if (state == MatchState.Playing && !gm.in_storelayer) Aim(gm);
    }

    // A tap on the play button: held for one frame over it, released on the next.
    private void PressPlay(GameManager gm)
    {
        var input = Scene.Input;
        var play = gm.main.b_play;
        var element = play.GetComponent<UiElement>();
        if (!play.ActiveInHierarchy || element == null)
        {
            input.MouseButtonHeld = false;
            _playPressed = false;
            return;
        }
        input.MousePosition = Scene.Ui.CanvasToScreen(element.CanvasPosition);
        if (_playPressed)
        {
            input.MouseButtonHeld = false;
            _playPressed = false;
        }
        else
        {
            input.MouseButtonHeld = true;
            _playPressed = true;
        }
    }

    private void Aim(GameManager gm)
    {
        var camera = Scene.MainCamera;
        if (camera == null) return;
        var input = Scene.Input;
        if (!TargetPoint(gm, out var target)) return;
        if (Career != null) target.X = Math.Clamp(target.X + AimOffset(), -AimReachX, AimReachX);
        if (!camera.WorldToScreenPoint(target, out var screen)) return;

        if (!_aiming || !input.MouseButtonHeld || input.PressCapturedByUi)
        {
            // A fresh press, on the board and not on a control, or it would not aim.
            var start = screen;
            if (UnderControl(start) && camera.WorldToScreenPoint(FallbackPress, out var fallback)) start = fallback;
            if (UnderControl(start))
            {
                input.MouseButtonHeld = false;
                _aiming = false;
                return;
            }
            if (input.MouseButtonHeld && !_aiming)
            {
                // Let go of whatever was held before pressing again.
                input.MouseButtonHeld = false;
                return;
            }
            input.MousePosition = start;
            input.MouseButtonHeld = true;
            _aiming = true;
            return;
        }

        var from = input.MousePosition;
        var delta = screen - from;
        float length = delta.Length();
        input.MousePosition = length <= DragSpeed ? screen : from + delta * (DragSpeed / length);
        input.MouseButtonHeld = true;
    }

    private bool UnderControl(Vector2 screen) => Scene.Ui.HitTest(Scene.Ui.ScreenToCanvas(screen)) != null;

    // The centre of the bottom block of the live stack nearest the losing line, kept on the board.
    private static bool TargetPoint(GameManager gm, out Vector3 target)
    {
        target = default;
        float best = float.MaxValue;
        bool found = false;
        var tiles = gm.tiles;
        for (int i = 0; i < tiles.Length; i++)
        {
            var stack = tiles[i];
            if (!SceneObject.Exists(stack) || !stack!.ActiveInHierarchy || stack.ChildCount < 2) continue;
            var sm = stack.GetComponent<StackManager>();
            if (sm == null || sm.value <= 0) continue;
            var p = stack.Position;
            // A stack past the near edge is already falling away.
            if (p.Z < SceneLayout.BoardNearEdge || p.Z >= best) continue;
            best = p.Z;
            target = new Vector3(p.X + 0.5f, 0f, p.Z - 0.5f);
            found = true;
        }
        if (!found) return false;
        target.X = Math.Clamp(target.X, -AimReachX, AimReachX);
        target.Z = Math.Clamp(target.Z, SceneLayout.BoardNearEdge + 0.2f, SceneLayout.BoardFarEdge - 0.2f);
        return true;
    }

    partial void HandleLevelEnd(GameManager gm);
}
