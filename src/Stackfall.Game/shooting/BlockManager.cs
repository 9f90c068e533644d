using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>One block of a stack: strength, hits, turning, the collider by height, the bottom zone.</summary>
public sealed class BlockManager : Behaviour
{
    public int strength;
    public Color initial_color;
    public Color current_color;
    public GameManager? gameManager;
    public bool rotate;
    public SceneObject? stack_object;
    public SceneObject? block_object;
    public int direction = 1;
    public string stack_type = "";
    public int ball_power;

    // TODO(issue 5): first frame, every frame, contacts.
    public void DestroyBlockWithSplash() => throw new NotImplementedException();
}
