using Stackfall.Engine;

namespace Stackfall.Game;

// Placeholder: issue 6 replaces this file.
public sealed partial class GameManager
{
    public IEnumerator<Wait> CheckWinGame() => throw new NotImplementedException();
    public void win_game() => throw new NotImplementedException();
}
