using Stackfall.Engine;

namespace Stackfall.Game;

// Placeholder: issue 5 replaces this file.
public sealed partial class GameManager
{
    public void CheckTouchMoved() { }
    public void set_aim() { }
    public void move_aim(float angle, SceneObject this_aim, SceneObject this_cannon, int cannon_count) { }
}
