namespace Stackfall.Engine;

/// <summary>A part of a scene object: state the engine, the game or the host reads.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("component is not attached");

    /// <summary>The scene of the owning object.</summary>
    public Scene Scene => Owner.Scene;

    /// <summary>A disabled component is ignored by the engine and the renderer.</summary>
    public bool Enabled { get; set; } = true;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        OnAttached();
    }

    /// <summary>Called once when the component is added to its object.</summary>
    protected virtual void OnAttached() { }

    /// <summary>Called when the owning object is destroyed or the scene is cleared.</summary>
    internal virtual void OnRemoved() { }
}
