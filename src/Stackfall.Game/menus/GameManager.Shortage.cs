using System.Globalization;

namespace Stackfall.Game;

// A price that cannot be paid is said before the shop opens, so the shop's opening explains itself.
public sealed partial class GameManager
{
    /// <summary>What the player reads when gems are short by <paramref name="missing"/>.</summary>
    internal static string NotEnoughGemsText(int missing) =>
        "Not enough gems - " + missing.ToString(CultureInfo.InvariantCulture) + " more needed";

    internal void ShowNotEnoughGems(int price)
    {
        int missing = Math.Max(1, price - prefs.GetInt(PlayerKeys.gem));
        Scene.TryGet<Overlays>()?.ShowNotice(NotEnoughGemsText(missing), 3.5f);
    }
}
