using Stackfall.Engine;

namespace Stackfall.Game;

// Placeholder: issue 3 replaces this file.
public sealed partial class GameManager
{
    public void user_difficulty_adjust() => throw new NotImplementedException();
    public float game_difficulty_analysis(string[] matrix) => throw new NotImplementedException();
}
