using Stackfall.Engine;

namespace Stackfall.Game;

// Placeholder: issue 3 replaces this file.
public sealed partial class GameManager
{
    public void SetStageType() => throw new NotImplementedException();
}
