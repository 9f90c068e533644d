using Stackfall.Engine;

namespace Stackfall.Game;

// Placeholder: issue 5 replaces this file.
public sealed partial class GameManager
{
    public IEnumerator<Wait> lower_stack() => throw new NotImplementedException();
}
