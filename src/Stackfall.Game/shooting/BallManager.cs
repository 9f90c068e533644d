using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>A ball: keeps its speed, comes back when it strays, collects stars, leaves after its return.</summary>
public sealed class BallManager : Behaviour
{
    public GameManager? gameManager;
    public bool initial_touch = true;
    public bool already_returned;
    public Vector3 previous_velocity;
    public bool paused;
    public bool tail_active = true;
    public SequenceHandle? IE_speedup;
    public TrailRenderer? tail;
    public float dt;
    public float fps;
    public float updateRate = 4;
    public int frameCount;

    // TODO(issue 5): first frame, every frame, contacts, SpeedUp, RemoveBall, PauseBall, ResumeBall.
}
