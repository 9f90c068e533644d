using Stackfall.Engine;

namespace Stackfall.Game;

// Placeholder: issue 3 replaces this file.
public sealed partial class GameManager
{
    public void DisplaySetup() => throw new NotImplementedException();
    public void ToggleSetting() { }
    public void ToggleSound() { }
    public void ToggleVibrate() { }
    public void ToggleLeaderboard() { }
}
