using System.Collections;

namespace Stackfall.Engine;

/// <summary>Game logic attached to a scene object; the engine calls it in the frame order.</summary>
public abstract class Behaviour : Component
{
    internal bool Created;
    internal bool Started;
    internal bool Dead;

    /// <summary>When the object is created, after the layout or the template has set references.</summary>
    public virtual void OnCreate() { }

    /// <summary>Before the behaviour's first frame.</summary>
    public virtual void Start() { }

    /// <summary>Every frame while the object is active.</summary>
    public virtual void Update() { }

    /// <summary>When this object's body begins touching another; other is the object carrying the other body.</summary>
    public virtual void OnContact(SceneObject other) { }

    /// <summary>When the object is destroyed or the scene reloads.</summary>
    public virtual void OnDestroyed() { }

    /// <summary>Starts a timed sequence owned by this object; its first step runs now.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) => Scene.Sequences.Start(Owner, routine);

    /// <summary>Stops a sequence; harmless when the handle is null, stopped or finished.</summary>
    public static void StopSequence(SequenceHandle? handle) => handle?.Stop();

    protected GameTime Time => Scene.Time;
}
