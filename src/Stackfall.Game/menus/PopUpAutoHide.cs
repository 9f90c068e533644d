using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>
/// A pop-up that goes away by itself once its animation has played, or at once when it is tapped.
/// Each showing starts the animation afresh; the host plays the "popup" clip (grow, hold, fade: about 2.2 s).
/// </summary>
public sealed class PopUpAutoHide : Behaviour
{
    public float duration = 2.2f;

    private AnimationComponent? _animation;
    private UiElement? _face;
    private float _age;
    private long _lastFrame = -2;

    /// <summary>Seconds the current showing has lasted.</summary>
    public float Age => _age;

    /// <summary>How far the animation of the current showing has got, from 0 to 1.</summary>
    public float Progress => duration > 0f ? Math.Clamp(_age / duration, 0f, 1f) : 1f;

    public override void OnCreate()
    {
        _animation = Owner.GetComponent<AnimationComponent>()
            ?? Owner.AddComponent(new AnimationComponent { Clip = "popup" });
        _face = Owner.GetComponent<UiElement>();
        // A tap on the pop-up closes it without taking the tap: the same press still aims (it shows over the board).
        if (_face != null)
        {
            _face.RaycastTarget = true;
            _face.PassThrough = true;
            _face.PointerDown = Hide;
        }
    }

    public override void Update()
    {
        long frame = Scene.Time.FrameCount;
        // Not updated last frame: it has just been shown (again).
        if (frame != _lastFrame + 1) _age = 0f;
        _lastFrame = frame;
        if (_animation != null) _animation.Enabled = true;

        _age += Time.DeltaTime;
        if (_age >= duration) Hide();
    }

    public void Hide()
    {
        _age = 0f;
        _lastFrame = -2;
        Owner.SetActive(false);
    }
}
