/*
 * Holds the working state that the match controller's methods share with the classes around it.
 * Progress that must outlast a scene is kept in the preference store reached through prefs, while
 * these fields start afresh with each new instance. The scene references start as null behind
 * null!, so the layout has to assign them before anything uses them; FeelLayout.Build already
 * reads several. Other behaviours poll this state instead of being notified: MusicCue, for one,
 * picks its music from state on every update.
 */
using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

/// <summary>The match controller: owns the level, the board, the game state and the game's timed sequences.</summary>
public sealed partial class GameManager : Behaviour
{
    // ---- board geometry ----
    public const float initial_stack_y_pos = 18.0f;
    public const float stack_drop_height = 8.0f;

    // ---- catalogues (set by the scene layout) ----
    public string levelData = "";
    public string themeData = "";
    public string ballsData = "";

    // ---- registries and level ----
    public SceneObject?[] tiles = Array.Empty<SceneObject?>();
    /// <summary>
    /// Elements can be null, so a loop over the array has to test each one.
    /// </summary>
    public SceneObject?[] stars = Array.Empty<SceneObject?>();
    /// <summary>
    /// The -1 stands until a level is chosen. user_difficulty_adjust builds its record key from
    /// this number, so set it first, or the rating is stored under "lvldiff-1".
    /// </summary>
    public int level_id = -1;
    public float on_touch_x = -100.0f;
    public float on_touch_y = -100.0f;
    /// <summary>
    /// user_difficulty_adjust does not return its result: it stores the level's rating in the
    /// record, under the level's lvldiff key.
    /// </summary>
    public int this_level_user_difficulty;
    public float difficulty;
    public int theme_id = -1;
    public int new_theme_id = -1;
    public int theme_count = -1;
    /// <summary>
    /// Starts without rows. LevelCatalogue.BuildMatrix yields 18 entries, the last one empty, and
    /// game_difficulty_analysis indexes rows 0 to 16, so an unfilled array would throw there.
    /// </summary>
    public string[] matrix_info = Array.Empty<string>();
    public string[] balls_info = Array.Empty<string>();
    public string[] theme_info = Array.Empty<string>();
    public string[] theme_split = Array.Empty<string>();
    public Color color1, color2, color3, color4, color5;
    public Color color_frame, color_back;
    public int stack_counter;
    public int star_counter;
    public int row_dropped;
    public int dynamic_row_count;
    public int total_block;
    public int broken_block;

    // ---- stage and difficulty ----
    public bool bonus_stage;
    public bool speed_stage;
    public bool triple_cannon_stage;
    public bool boss_stage;
    /// <summary>
    /// user_difficulty_adjust sets this to true when the level has no stored rating. On a replay it
    /// returns earlier and leaves the flag as it was.
    /// </summary>
    public bool level_first_play;

    // ---- game state ----
    /// <summary>0 main screen, 1 playing, 2 won, 3 lost (second-chance screen).</summary>
    public int state;
    public int score;
    public bool level_complete;
    public int game_continued;
    public int video_reward;
    public bool in_storelayer;

    // ---- shooting ----
    public float aim_angle, aim_angle2, aim_angle3;
    public float ball_speed;
    public float ball_delay;
    public Color color_ball;
    /// <summary>
    /// The levels bought are kept in the record, not here, and they scale the rating: speed 3 and
    /// power 3 give 1.16 x 1.2 = 1.392.
    /// </summary>
    public int upgrade_speed_cost;
    public int upgrade_power_cost;

    // ---- timed sequences ----
    public SequenceHandle? IE_shootball;
    /// <summary>
    /// Null until a sequence has been assigned, so test the handle before using it.
    /// </summary>
    public SequenceHandle? IE_lowerstack;
    public SequenceHandle? IE_checkwin;

    // ---- scene objects (set by the scene layout) ----
    public SceneObject StackHolder = null!;
    public SceneObject Board = null!;
    public SceneObject Cannon = null!, Cannon2 = null!, Cannon3 = null!;
    public SceneObject Aims = null!, Aims2 = null!, Aims3 = null!;
    public SceneObject Warnings = null!;
    public SceneObject CameraHolder = null!;
    public Camera CameraInner = null!;
    public SceneObject PopUpSpecialLevel = null!;
    public SceneObject PopUpNewTheme = null!;
    public Slider level_bar = null!;

    // labels
    public Label l_this_level = null!, l_next_level = null!, l_score = null!, l_topscore = null!;
    /// <summary>
    /// GemFlights keeps references to both labels from its Build, so a label assigned later would
    /// not be followed. It overrides only their DisplayText while gems fly: with 50 in the record
    /// and 8 in flight, both show 42.
    /// </summary>
    public Label l_gem = null!, l_ingame_gem = null!;
    public Label l_lv_speed = null!, l_lv_power = null!, l_gem_speed = null!, l_gem_power = null!;
    public Label l_theme_name = null!, l_theme_condition = null!, l_theme_value = null!;
    public Label l_complete = null!;

    // buttons (shown and hidden through their objects)
    public SceneObject b_play = null!, b_upgrade = null!, b_score = null!, b_storestar = null!, b_setting = null!;
    public SceneObject b_theme = null!, b_sound = null!, b_vibe = null!, b_leader = null!, b_reset = null!;
    /// <summary>
    /// FeelLayout.Build adds a Punch to b_speed, b_power and b_theme_select, which Celebrate looks
    /// up on the control it is given.
    /// </summary>
    public SceneObject b_speed = null!, b_power = null!, b_upgrade_back = null!;
    public SceneObject b_theme_select = null!, b_theme_next = null!, b_theme_previous = null!, b_theme_back = null!;
    public SceneObject b_bonusstars = null!, b_next = null!;
    public SceneObject b_savevideo = null!, b_savegem = null!, b_taptoskip = null!;
    public SceneObject b_store_close = null!, b_store_purchasefree = null!;

    // pictures
    public SceneObject img_helphand = null!, img_ingame_gem = null!;
    public SceneObject img_background = null!, img_secondchance = null!;
    public SceneObject img_theme_check = null!, img_theme_star = null!;
    public SceneObject layer_store = null!;
    public SceneObject e_wins = null!;

    // sprite names of the two switches
    public string img_vibeOn = "vibe_on", img_vibeOff = "vibe_off", img_soundOn = "sound_on", img_soundOff = "sound_off";

    // sounds
    public SoundSource s_hit = null!, s_button = null!, s_win = null!, s_lose = null!;
    public SoundSource s_warning = null!, s_secondchance = null!, s_featureButton = null!;

    // the rewarded-video behaviour (set by the scene layout)
    public AdmobManager admobManager = null!;
    public LeaderboardManager leaderboardManager = null!;

    // ---- engine shortcuts ----
    internal ServiceSet services => Scene.Get<ServiceSet>();
    /// <summary>
    /// The same store that GemFlights reads the gem count from, so a lower value written here makes
    /// the counter pulse on its next update. SetUserData and user_difficulty_adjust end their
    /// writes with Save.
    /// </summary>
    internal Engine.Storage.IPreferenceStore prefs => Scene.Prefs;
}
