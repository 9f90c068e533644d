using Stackfall.Engine;

namespace Stackfall.Game;

// Placeholder: issue 6 replaces this file.
public sealed partial class GameManager
{
    public void ToggleStore() { }
    public void ToggleCloseStore() { }
    public void TogglePurchaseCurrency(int tier) { }
}
