using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>The pop-ups of a canvas take turns: the one shown first stays alone until it hides, then the next shows.</summary>
public sealed class PopUpQueue : Component
{
    private readonly List<PopUpAutoHide> _waiting = new();

    /// <summary>The pop-up on show, or null.</summary>
    public PopUpAutoHide? Showing { get; private set; }

    /// <summary>Pop-ups waiting for their turn, first come first.</summary>
    public IReadOnlyList<PopUpAutoHide> Waiting => _waiting;

    // True when the pop-up may show now; otherwise it is put away until its turn.
    internal bool Claim(PopUpAutoHide p)
    {
        if (Showing == null || Showing == p || !Showing.Owner.ActiveInHierarchy)
        {
            Showing = p;
            _waiting.Remove(p);
            return true;
        }
        if (!_waiting.Contains(p)) _waiting.Add(p);
        return false;
    }

    internal void Done(PopUpAutoHide p)
    {
        if (Showing != p) return;
        Showing = null;
        while (_waiting.Count > 0)
        {
            var next = _waiting[0];
            _waiting.RemoveAt(0);
            if (next.Owner.IsDestroyed) continue;
            next.Owner.SetActive(true);
            break;
        }
    }
}

/// <summary>
/// A pop-up that goes away by itself once its animation has played, or at once when it is tapped.
/// Each showing starts the animation afresh; the host plays the "popup" clip (grow, hold, fade: about 2.2 s).
/// Pop-ups of one canvas show one at a time (see <see cref="PopUpQueue"/>).
/// </summary>
public sealed class PopUpAutoHide : Behaviour
{
    public float duration = 2.2f;

    /// <summary>Played as each showing begins: when the pop-up is seen, after any that went before it in the queue.</summary>
    public SoundSource? sound;

    private AnimationComponent? _animation;
    private UiElement? _face;
    private PopUpQueue? _queue;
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
        _queue = Owner.Parent?.GetComponent<PopUpQueue>();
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
        if (_queue != null && !_queue.Claim(this))
        {
            // Another pop-up is on show: this one waits for its turn, unseen.
            _lastFrame = -2;
            Owner.SetActive(false);
            return;
        }
        long frame = Scene.Time.FrameCount;
        // Not updated last frame: it has just been shown (again).
        if (frame != _lastFrame + 1)
        {
            _age = 0f;
            sound?.Play();
        }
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
        _queue?.Done(this);
    }
}
