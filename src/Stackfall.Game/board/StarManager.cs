using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>A star riding on its stack until the stack is gone; then it falls and waits for a ball.</summary>
public sealed class StarManager : Behaviour
{
    public SceneObject? parent_stack;
    public SceneObject? parent_stack_top;
    public int parent_stack_count;
    public bool collider_enabled;

    // TODO(issue 5): first frame, every frame.
}
