using Stackfall.Engine;

namespace Stackfall.Game;

// Placeholder: issue 3 replaces this file.
public sealed partial class GameManager
{
    public void generate_stack_row(int row_num, float block_pos_y, bool drop) => throw new NotImplementedException();
    public IEnumerator<Wait> DropTile(int level, SceneObject tile) => throw new NotImplementedException();
}
