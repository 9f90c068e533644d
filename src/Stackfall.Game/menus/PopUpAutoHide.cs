using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>
/// A pop-up that goes away by itself once its animation has played, or at once when it is clicked.
/// Each showing starts the animation afresh; the host animates the "popup" clip from <see cref="Progress"/>.
/// </summary>
public sealed class PopUpAutoHide : Behaviour
{
    public float duration = 2.2f;

    private AnimationComponent? _animation;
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
        _animation.Speed = duration > 0f ? 1f / duration : 1f;
        // A transparent face over the picture, so a tap on the pop-up is a click that closes it.
        var face = Owner.GetComponent<Image>();
        Owner.AddComponent(new Button
        {
            Size = face?.Size ?? new System.Numerics.Vector2(900, 300),
            Color = Color.Clear,
            OnClick = Hide,
        });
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
