using Stackfall.Engine;

namespace Stackfall.Game;

// Placeholder: issue 5 replaces this file.
public sealed partial class GameManager
{
    public void block_splash_call(System.Numerics.Vector3 pos, Color in_color, string type) => throw new NotImplementedException();
    public IEnumerator<Wait> block_splash(System.Numerics.Vector3 pos, Color in_color) => throw new NotImplementedException();
}
