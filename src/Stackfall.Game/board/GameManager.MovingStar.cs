using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    /// <summary>The sway of a star on a moving stack: one unit out and back along the stack's axis, again and again.</summary>
    internal IEnumerator<Wait> MovingStar(SceneObject star, int direction)
    {
        const int mt = 25;
        float step = 1f / mt;
        // direction: 1 +z first, 2 -z first, 3 +x first, 4 -x first.
        if (direction < 1 || direction > 4)
        {
            yield return Wait.Frame;
            yield break;
        }
        bool alongZ = direction <= 2;
        float first = direction == 1 || direction == 3 ? step : -step;
        while (true)
        {
            for (int half = 0; half < 2; half++)
            {
                float amount = half == 0 ? first : -first;
                for (int i = 0; i < mt; i++)
                {
                    // The sway outlives the star's release and pickup, but not the star itself.
                    if (!SceneObject.Exists(star)) yield break;
                    var p = star.Position;
                    star.Position = alongZ ? new Vector3(p.X, p.Y, p.Z + amount) : new Vector3(p.X + amount, p.Y, p.Z);
                    yield return Wait.ForSeconds(0.02f);
                }
            }
        }
    }
}
