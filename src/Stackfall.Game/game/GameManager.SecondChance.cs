using Stackfall.Engine;

namespace Stackfall.Game;

// Placeholder: issue 6 replaces this file.
public sealed partial class GameManager
{
    public void ToggleSaveGem() { }
    public void ToggleSaveVideo() { }
    public void continue_game() => throw new NotImplementedException();
}
