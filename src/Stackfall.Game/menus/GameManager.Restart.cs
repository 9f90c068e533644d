using Stackfall.Engine;

namespace Stackfall.Game;

// Placeholder: issue 6 replaces this file.
public sealed partial class GameManager
{
    public void ToggleReset() { }
    public void NewGame() { }
}
