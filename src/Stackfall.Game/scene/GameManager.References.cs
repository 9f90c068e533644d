/*
 * Holds the references through which SceneLayout.Build equips the match controller. The catalogue
 * texts come with the object initialiser, the board, cannons, camera, warning and sounds from the
 * layout's own helpers, and the two other managers after Ui.Build. The null! initialisers only
 * quiet the compiler: a field left unassigned is still null when used. A new reference therefore
 * has to be assigned before the layout adds this component to its object.
 */
using Stackfall.Engine;

namespace Stackfall.Game;

// What the scene layout hands the match controller, grouped by screen (see SceneLayout and Ui).
public sealed partial class GameManager
{
    // ---- catalogues ----
    internal string levelData = "";
    internal string themeData = "";
    internal string ballsData = "";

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

    // ---- level bar (main screen and play) ----
    internal Slider level_bar = null!;
    internal Label l_this_level = null!, l_next_level = null!;

    // ---- main screen ----
    internal SceneObject b_play = null!, b_setting = null!, b_theme = null!, b_upgrade = null!, b_leader = null!;
    internal SceneObject b_score = null!, b_storestar = null!;
    internal Label l_topscore = null!, l_gem = null!;
    internal SceneObject img_helphand = null!;

    // ---- settings panel ----
    internal SceneObject b_sound = null!, b_vibe = null!;
    /// <summary>
    /// Names rather than scene objects, hence real defaults instead of null!.
    /// </summary>
    internal string img_vibeOn = "vibe_on", img_vibeOff = "vibe_off", img_soundOn = "sound_on", img_soundOff = "sound_off";

    // ---- upgrade panel (its two buttons also show on the win screen) ----
    internal SceneObject b_speed = null!, b_power = null!, b_upgrade_back = null!;
    internal Label l_lv_speed = null!, l_lv_power = null!, l_gem_speed = null!, l_gem_power = null!;

    // ---- theme panel ----
    internal SceneObject b_theme_select = null!, b_theme_next = null!, b_theme_previous = null!, b_theme_back = null!;
    internal Label l_theme_name = null!, l_theme_condition = null!, l_theme_value = null!;
    internal SceneObject img_theme_check = null!, img_theme_star = null!;

    // ---- play HUD ----
    internal Label l_score = null!;
    internal SceneObject b_reset = null!;
    internal SceneObject img_ingame_gem = null!;
    internal Label l_ingame_gem = null!;

    // ---- win screen ----
    internal Label l_complete = null!;
    internal SceneObject b_bonusstars = null!, b_next = null!;
    internal SceneObject e_wins = null!;

    // ---- second-chance screen ----
    internal SceneObject img_background = null!, img_secondchance = null!;
    internal SceneObject b_savevideo = null!, b_savegem = null!, b_taptoskip = null!;

    // ---- pop-ups ----
    internal SceneObject PopUpSpecialLevel = null!;
    internal SceneObject PopUpNewTheme = null!;

    // ---- gem shop layer ----
    internal SceneObject layer_store = null!;
    internal SceneObject b_store_close = null!, b_store_purchasefree = null!;

    // ---- sounds ----
    internal SoundSource s_hit = null!, s_button = null!, s_win = null!, s_lose = null!;
    /// <summary>
    /// Each source's clip is named like its field, and the clip lengths in
    /// StackfallGame.SoundLengths use the same names.
    /// </summary>
    internal SoundSource s_warning = null!, s_secondchance = null!, s_featureButton = null!;

    // ---- the other managers ----
    internal AdmobManager admobManager = null!;
    /// <summary>
    /// Both managers are still null while Ui.Build runs.
    /// </summary>
    internal LeaderboardManager leaderboardManager = null!;
}
