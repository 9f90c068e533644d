using Stackfall.Engine;

namespace Stackfall.Game;

// Placeholder: the theme panel work replaces this file.
public sealed partial class GameManager
{
    public void ToggleTheme() { }
    public void ToggleThemeNext(int next) { }
    public void ToggleThemeSelect() { }
    public void ToggleThemeBack() { }
}
