/*
 * Lets the player page through themes, each previewed at once on the live board, and own one by
 * reaching its level or paying gems. Theme numbers start at 1, so theme n reads the
 * comma-separated line theme_split[n - 1]. theme_id is the selected theme and new_theme_id the
 * previewed one; they part while a theme not yet owned is on show, and ToggleThemeBack brings them
 * together again. theme_color_switch paints what already stands on the board, while
 * reload_selected_theme refreshes the colour fields of the selection, so a change of selection
 * needs both.
 */
using System.Globalization;
using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

// The theme panel: browse with a live preview on the board, own by level or for gems, select.
public sealed partial class GameManager
{
    internal int theme_id = -1;
    internal int new_theme_id = -1;
    internal int theme_count = -1;
    internal string[] theme_info = Array.Empty<string>();
    internal string[] theme_split = Array.Empty<string>();
    internal Color color1, color2, color3, color4, color5;
    internal Color color_frame, color_back;

    public const int theme_price = 500;

    // The panel's main button says what it does: select an owned theme, buy one that is not (with its price).
    internal const string theme_select_text = "SELECT";
    internal static readonly string theme_buy_text = "BUY FOR " + theme_price.ToString(CultureInfo.InvariantCulture);

    internal void ToggleTheme()
    {
        main.HideForPanel();
        theme.Show();

        StartSequence(ThemeCameraShift(1));

        services.Haptics.Selection();
        sounds.s_button.Play();
    }

    internal void ToggleThemeNext(int next)
    {
        // Only 1 steps forward; any other value steps back. Both ends wrap: with 8 themes, forward
        // from 8 gives 1 and back from 1 gives 8.
        if (next == 1) new_theme_id = new_theme_id + 1 > theme_count ? 1 : new_theme_id + 1;
        else new_theme_id = new_theme_id == 1 ? theme_count : new_theme_id - 1;

        // Must come before the ownership test: a theme whose level is reached is marked owned
        // here, so the same tap already selects it.
        theme_check_level_requirement(new_theme_id);

        if (theme_owned(new_theme_id))
        {
            // Browsing onto an owned theme selects it at once.
            theme_id = new_theme_id;
            prefs.SetInt(PlayerKeys.theme, theme_id);
            prefs.Save();
            reload_selected_theme();
            theme.ShowOwned(owned: true);
        }
        else
        {
            theme.ShowOwned(owned: false);
        }

        theme_color_switch(new_theme_id);
    }

    // A theme whose unlock level has been reached is owned, announced by a win or not.
    internal void theme_check_level_requirement(int in_theme_id)
    {
        // The number indexes theme_split directly, so it must lie within it. A saved level equal
        // to the unlock level is enough: required 5 at level 5 grants the theme.
        int required = theme_unlock_level(theme_split[in_theme_id - 1].Split(','));
        if (prefs.GetInt(PlayerKeys.level) < required) return;
        if (theme_owned(in_theme_id)) return;
        prefs.SetInt(PlayerKeys.theme_owned(in_theme_id), 1);
        prefs.Save();
    }

    internal void ToggleThemeSelect()
    {
        services.Haptics.Selection();
        sounds.s_button.Play();

        if (theme_owned(new_theme_id))
        {
            theme_id = new_theme_id;
            prefs.SetInt(PlayerKeys.theme, theme_id);
            prefs.Save();
            ToggleThemeBack();
        }
        else
        {
            int gem = prefs.GetInt(PlayerKeys.gem);
            // Exactly the price is enough and leaves 0 gems; with 430 the notice says 70 more are
            // needed.
            if (gem < theme_price)
            {
                // The panel stays open on the same preview under the shop.
                ShowNotEnoughGems(theme_price);
                ToggleStore();
                return;
            }
            prefs.SetInt(PlayerKeys.gem, gem - theme_price);
            theme_id = new_theme_id;
            // Ownership is stored before ToggleThemeBack, whose recolouring tests it to decide on
            // the unlock text. Gems, ownership and selection share the one Save below.
            prefs.SetInt(PlayerKeys.theme_owned(theme_id), 1);
            prefs.SetInt(PlayerKeys.theme, theme_id);
            prefs.Save();
            Celebration.Celebrate(theme.b_theme_select);
            ToggleThemeBack();
            services.Analytics.ProgressionEvent(ProgressionStatus.Complete, "ThemePurchased", "Theme",
                PlayerKeys.theme_owned(theme_id), 1);
        }

        // ToggleThemeBack has repainted the board, but the colour fields may still hold the
        // earlier selection until this call.
        reload_selected_theme();
    }

    internal void ToggleThemeBack()
    {
        // Drops an unbought preview. It has to precede the recolouring, which tests new_theme_id
        // for the unlock text but takes the level from the theme it is given.
        new_theme_id = theme_id;
        theme_color_switch(theme_id);

        main.ShowAfterPanel();
        theme.Hide();

        StartSequence(ThemeCameraShift(-1));

        services.Haptics.Selection();
        sounds.s_button.Play();
    }

    // Recolours what is on the board; the selected theme's fields stay as they are.
    internal void theme_color_switch(int in_theme_id)
    {
        string[] fields = theme_split[in_theme_id - 1].Split(',');
        Color c1 = theme_colour(fields[0]), c2 = theme_colour(fields[1]), c3 = theme_colour(fields[2]);
        Color c4 = theme_colour(fields[3]), c5 = theme_colour(fields[4]);
        Color back = theme_colour(fields[ThemeLine.BackField]), frame = theme_colour(fields[ThemeLine.FrameField]);

        for (int i = 0; i < tiles.Length; i++)
        {
            var stack = tiles[i];
            if (!SceneObject.Exists(stack)) continue;
            int k = 0;
            for (int c = 0; c < stack!.ChildCount; c++)
            {
                var holder = stack.GetChild(c);
                if (holder.Name == "l_num") continue;
                // Counted before the empty-holder check, so a holder without a block still uses up
                // its colour: if the second is empty, the third keeps c3.
                k++;
                // Blocks past the fifth take the first colour, unlike a freshly built row.
                Color colour = k switch { 1 => c1, 2 => c2, 3 => c3, 4 => c4, 5 => c5, _ => c1 };
                if (holder.ChildCount == 0) continue;
                var block = holder.GetChild(0);
                var manager = block.GetComponent<BlockManager>();
                if (manager != null) manager.initial_color = colour;
                var renderer = block.GetComponent<MeshRenderer>();
                if (renderer != null) renderer.Color = colour;
            }
        }

        theme.l_theme_name.Text = fields[ThemeLine.NameField];

        set_board_colour(0, back);
        set_board_colour(1, back);
        for (int i = 2; i <= 5; i++) set_board_colour(i, frame);

        if (!theme_owned(new_theme_id))
            theme.l_theme_condition.Text = "Unlock  @  LV " + fields[ThemeLine.UnlockLevelField];
    }

    internal IEnumerator<Wait> ThemeCameraShift(int direction)
    {
        for (int i = 0; i <= 20; i++)
        {
            // Opening tilts from 0 to -20 and closing runs from -20 back to 0: at i = 5 the angle
            // is -5 or -15. The 21 steps wait 0.02 seconds each, about 0.4 in all.
            float x = direction == 1 ? -i : i - 20;
            CameraHolder.Rotation = MathUtil.FromEuler(x, 0f, 0f);
            yield return Wait.ForSeconds(0.02f);
        }
    }

    /// <summary>
    /// Needs a valid theme_id: the starting value of -1 would index outside theme_split.
    /// </summary>
    private void reload_selected_theme()
    {
        theme_info = theme_split[theme_id - 1].Split(',');
        theme.l_theme_name.Text = theme_info[ThemeLine.NameField];
        color1 = theme_colour(theme_info[0]);
        color2 = theme_colour(theme_info[1]);
        color3 = theme_colour(theme_info[2]);
        color4 = theme_colour(theme_info[3]);
        color5 = theme_colour(theme_info[4]);
        color_back = theme_colour(theme_info[ThemeLine.BackField]);
        color_frame = theme_colour(theme_info[ThemeLine.FrameField]);
    }


    private void set_board_colour(int child, Color colour)
    {
        if (child >= Board.ChildCount) return;
        var renderer = Board.GetChild(child).GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Color = colour;
    }

    private bool theme_owned(int n) => prefs.GetInt(PlayerKeys.theme_owned(n)) == 1;

    /// <summary>
    /// Throws when the field is missing or not a whole number; unlock_theme_of_level checks the
    /// field count before it calls this.
    /// </summary>
    internal static int theme_unlock_level(string[] fields) =>
        int.Parse(fields[ThemeLine.UnlockLevelField], NumberStyles.Integer, CultureInfo.InvariantCulture);

    // The catalogue is validated at start-up; a field that still fails to parse leaves what the parser gives.
    private static Color theme_colour(string hex)
    {
        Color.TryParseHtml("#" + hex, out var c);
        return c;
    }
}
