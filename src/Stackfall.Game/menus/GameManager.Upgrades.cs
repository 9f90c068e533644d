using Stackfall.Engine;

namespace Stackfall.Game;

// Placeholder: issue 3 replaces this file.
public sealed partial class GameManager
{
    public void UpdateUpgradeInfo() => throw new NotImplementedException();
    public void ToggleUpgrade() { }
    public void ToggleUpgradeBack() { }
    public void ToggleUpgradeSpeed() { }
    public void ToggleUpgradePower() { }
}
