using System.Globalization;
using Stackfall.Engine;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    // ---- the level being played ----
    internal int level_id = -1;
    internal string[] matrix_info = Array.Empty<string>();
    internal string[] balls_info = Array.Empty<string>();

    /// <summary>Layer pairs that pass through each other, switched off at every start-up in this order.</summary>
    internal static readonly (int A, int B)[] IgnoredLayerPairs =
    {
        (Layers.Balls, Layers.Balls), (Layers.Balls, Layers.LosePlatform), (Layers.Blocks, Layers.Blocks),
        (Layers.Blocks, Layers.BoardBack), (Layers.LosePlatform, Layers.BoardBack), (Layers.LosePlatform, Layers.StarFloor),
        (Layers.Balls, Layers.StarFloor), (Layers.Blocks, Layers.StarFloor), (Layers.Balls, Layers.BoardBack),
        (Layers.ReleasedBlocks, Layers.BoardBack), (Layers.Stars, Layers.BoardBack), (Layers.Stars, Layers.Blocks),
    };

    public const int tile_slots = 170;
    public const int star_slots = 128;

    // Scene start-up: every level is a fresh load, so this rebuilds the whole match from the record and catalogues.
    private void StartUp()
    {
        // The game is drawn at 60 frames a second, in step with the display.
        Scene.Display.VSyncCount = 1;
        Scene.Display.TargetFrameRate = 60;

        social_start();
        services.Analytics.Initialize();

        foreach (var (a, b) in IgnoredLayerPairs) Scene.Physics.Layers.IgnoreCollision(a, b, true);
        aim_fold_x = aim_fold_line();

        SetUserData();
        level_id = prefs.GetInt(PlayerKeys.level);
        if (level_id > RecordLimits.MaxLevel)
        {
            // A record from elsewhere (or edited) past the top: play the top level rather than wrap at the next win.
            Scene.Log.Write(string.Create(CultureInfo.InvariantCulture, $"Level {level_id} is past the highest level {RecordLimits.MaxLevel}; playing that one"));
            level_id = RecordLimits.MaxLevel;
            prefs.SetInt(PlayerKeys.level, level_id);
        }
        theme_id = prefs.GetInt(PlayerKeys.theme);
        new_theme_id = theme_id;

        // A first play moves the rating before anything reads this level's rating.
        user_difficulty_adjust();
        SetStageType();

        // Copies: the split lines are shared between scene loads, these arrays belong to this one.
        balls_info = (string[])CatalogueText.SplitLines(catalogues.BallText).Clone();
        theme_split = (string[])CatalogueText.SplitLines(catalogues.ThemeText).Clone();
        theme_count = theme_split.Length;
        if (theme_id < 1 || theme_id > theme_count)
        {
            // A record from a bigger catalogue (or a damaged one) must not stop the game.
            Scene.Log.Write(string.Create(CultureInfo.InvariantCulture,
                $"Theme {theme_id} is beyond the theme catalogue ({theme_count} themes); using theme 1"));
            theme_id = 1;
            new_theme_id = 1;
        }
        theme_info = ThemeLine.Fields(theme_split[theme_id - 1]);
        theme.l_theme_name.Text = theme_info[ThemeLine.NameField];

        var levelLines = CatalogueText.SplitLines(catalogues.LevelText);
        var (firstIndex, secondIndex) = LevelCatalogue.LineIndices(level_id);
        if (secondIndex >= levelLines.Length)
        {
            // A record from a longer catalogue (or a shorter, modded one): play the first level's lines instead of failing.
            Scene.Log.Write($"Level {level_id} is beyond the level catalogue ({levelLines.Length / 2} levels); playing the lines of level 1");
            (firstIndex, secondIndex) = (0, 1);
        }
        string firstLine = levelLines[firstIndex], secondLine = levelLines[secondIndex];
        matrix_info = LevelCatalogue.BuildMatrix(firstLine, secondLine, boss_stage);

        // A negative fixed rating stands for the easiest one; none yet means the current scaled rating.
        this_level_user_difficulty = prefs.GetInt(PlayerKeys.lvldiff(level_id));
        if (this_level_user_difficulty < 0) this_level_user_difficulty = 2500;
        else if (this_level_user_difficulty == 0) this_level_user_difficulty = prefs.GetInt(PlayerKeys.difficulty_adjust_with_powerup);

        // Added in 64 bits: the check at start-up refuses sums past the 32-bit range, and a catalogue that skipped it must not wrap.
        long numbers = (long)LevelCatalogue.DifficultyNumber(firstLine) + LevelCatalogue.DifficultyNumber(secondLine);
        difficulty = (float)numbers / 2000000f * this_level_user_difficulty;
        difficulty *= game_difficulty_analysis(matrix_info);

        color1 = ThemeColour(0);
        color2 = ThemeColour(1);
        color3 = ThemeColour(2);
        color4 = ThemeColour(3);
        color5 = ThemeColour(4);
        color_back = ThemeColour(ThemeLine.BackField);
        color_frame = ThemeColour(ThemeLine.FrameField);

        DisplaySetup();

        // 850 = 170 cells x 5 blocks; every seeded cell lowers it by its shortfall, so the bar ends at 100.
        tiles = new SceneObject?[tile_slots];
        stars = new SceneObject?[star_slots];
        total_block = 850;
        broken_block = 0;
        stack_counter = 0;

        // The first five rows, nearest the cannon first; the game start and the board advance bring the rest.
        for (int r = 16; r >= 12; r--)
        {
            row_dropped = r;
            generate_stack_row(r, initial_stack_y_pos - r, false);
        }
    }

    // A failed parse leaves white, as trusted data never fails.
    private Color ThemeColour(int field)
    {
        Color.TryParseHtml("#" + theme_info[field], out var c);
        return c;
    }
}
