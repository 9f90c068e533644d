using Stackfall.Engine;

namespace Stackfall.Game;

// What the scene layout hands the match controller, one field per screen (see SceneLayout, Ui and the screens).
public sealed partial class GameManager
{
    // ---- board and view ----
    internal SceneObject StackHolder = null!;
    /// <summary>
    /// Theme colours go by child index, so the order in which the layout creates the board's parts
    /// matters.
    /// </summary>
    internal SceneObject Board = null!;
    /// <summary>
    /// Not numbered from left to right: they stand at x 0, -3 and 3, and the second and third start
    /// inactive.
    /// </summary>
    internal SceneObject Cannon = null!, Cannon2 = null!, Cannon3 = null!;
    internal SceneObject Aims = null!, Aims2 = null!, Aims3 = null!;
    /// <summary>
    /// Starts inactive; it covers z -6.5 to -4, the strip at the board's near edge.
    /// </summary>
    internal SceneObject Warnings = null!;
    /// <summary>
    /// Parent of the camera, so moving it carries the camera along while the camera keeps its own
    /// height and downward tilt.
    /// </summary>
    internal SceneObject CameraHolder = null!;
    internal Camera CameraInner = null!;

    // ---- the screens, each with its own controls ----
    internal MainScreen main = null!;
    internal SettingsPanel settings = null!;
    internal UpgradePanel upgrade = null!;
    internal ThemePanel theme = null!;
    internal PlayHud hud = null!;
    internal WinScreen win = null!;
    internal SecondChanceScreen second_chance = null!;
    internal StoreLayer store = null!;
    internal PopUps popups = null!;

    // ---- sounds ----
    internal GameSounds sounds = null!;

    // ---- the other managers ----
    internal AdmobManager admobManager = null!;
    /// <summary>
    /// Both managers are still null while Ui.Build runs.
    /// </summary>
    internal LeaderboardManager leaderboardManager = null!;
}
