using System.Numerics;
using Stackfall.Engine;
using static Stackfall.Game.Ui;

namespace Stackfall.Game;

/// <summary>The main screen: the level bar, the counters, PLAY and its title, the help hand and the menu buttons.</summary>
public sealed class MainScreen
{
    // ---- level bar (main screen and play) ----
    internal Slider level_bar = null!;
    internal Label l_this_level = null!, l_next_level = null!;

    internal SceneObject b_play = null!, b_setting = null!, b_theme = null!, b_upgrade = null!, b_leader = null!;
    internal SceneObject b_score = null!, b_storestar = null!;
    internal Label l_topscore = null!, l_gem = null!;
    internal SceneObject img_helphand = null!;

    private SettingsPanel _settings = null!;

    internal static MainScreen Build(Scene s, SceneObject canvas, GameManager gm)
    {
        var me = new MainScreen();

        // ---- level bar (moves down when play starts) ----
        var barObj = Node(s, "level_bar", canvas, 0, 820);
        me.level_bar = barObj.AddComponent(new Slider { Size = new Vector2(620, 34), FillColor = Gold, BackColor = new Color(0f, 0f, 0f, 0.4f) });
        var thisLevel = Node(s, "LevelThis", barObj, -380, 0);
        thisLevel.AddComponent(new Image { Size = new Vector2(120, 120), Color = Gold, Roundness = 0.5f });
        me.l_this_level = Badge(Lbl(s, "l_this_level", thisLevel, 0, 0, "1", 56, new Color(0.2f, 0.14f, 0.02f)));
        var nextLevel = Node(s, "LevelNext", barObj, 380, 0);
        nextLevel.AddComponent(new Image { Size = new Vector2(120, 120), Color = new Color(1f, 1f, 1f, 0.9f), Roundness = 0.5f });
        me.l_next_level = Badge(Lbl(s, "l_next_level", nextLevel, 0, 0, "2", 56, new Color(0.25f, 0.25f, 0.3f)));

        // ---- main screen ----
        me.b_score = Btn(s, "b_score", canvas, -300, 712, 380, 100, Dark, null, "trophy", () => gm.ToggleLeaderboard());
        me.l_topscore = Lbl(s, "l_topscore", me.b_score, 40, 0, "0", 54, Gold);
        me.b_storestar = Btn(s, "b_storestar", canvas, 300, 712, 380, 100, Dark, null, "gem", () => gm.ToggleStore());
        me.l_gem = Lbl(s, "l_gem", me.b_storestar, 40, 0, "0", 54, Color.White);

        me.b_play = Btn(s, "b_play", canvas, 0, -480, 560, 190, Green, "PLAY", null, () => gm.StartGame());
        me.b_play.GetComponent<Button>()!.DefaultFocus = true;
        // The title belongs to the main screen: it goes wherever the play button goes (panels, play, level ends).
        // Between the first rows and the help hand, clear of the board's blocks.
        var title = Node(s, "Title", me.b_play, 0, -40 - (-480));
        title.AddComponent(new Label { Text = "STACKFALL", FontSize = 150, Color = Color.White, Size = new Vector2(1000, 180), ShrinkToFit = true });
        Lbl(s, "Tagline", title, 0, -105, "drag to aim - break every block", 44, new Color(1f, 1f, 1f, 0.75f), width: 1000f);
        var hand = Img(s, "img_helphand", canvas, 0, -290, 150, 150, "hand", Color.White);
        hand.AddComponent(new AnimationComponent { Clip = "swipe" });
        me.img_helphand = hand;

        me.b_setting = Btn(s, "b_setting", canvas, -300, -760, 170, 170, Dark, null, "gear", () => gm.ToggleSetting());
        me.b_theme = Btn(s, "b_theme", canvas, 0, -760, 170, 170, Purple, null, "palette", () => gm.ToggleTheme());
        me.b_upgrade = Btn(s, "b_upgrade", canvas, 300, -760, 170, 170, Orange, null, null, () => gm.ToggleUpgrade());
        var upIcon = Img(s, "UpgradeIcon", me.b_upgrade, 0, 0, 110, 110, "arrow_up", Color.White);
        upIcon.AddComponent(new AnimationComponent { Clip = "bounce" }).Enabled = false;
        me.b_leader = Btn(s, "b_leader", canvas, 390, -760, 170, 170, Blue, null, "trophy", () => gm.ToggleLeaderboard());
        // Nothing in the game shows it again once a panel has been used, so the main screen starts without it: the
        // best-score counter at the top opens the same leaderboard.
        me.b_leader.SetActive(false);
        return me;
    }

    // The settings' switches stand on the main screen and go with it.
    internal void Attach(SettingsPanel settings) => _settings = settings;

    /// <summary>Play starts: every control of the main screen goes, the counters at the top included.</summary>
    internal void HideForPlay()
    {
        b_play.SetActive(false);
        b_upgrade.SetActive(false);
        b_score.SetActive(false);
        b_storestar.SetActive(false);
        b_setting.SetActive(false);
        b_theme.SetActive(false);
        _settings.b_sound.SetActive(false);
        _settings.b_vibe.SetActive(false);
        b_leader.SetActive(false);
        img_helphand.SetActive(false);
    }

    /// <summary>A panel opens over the main screen: its controls go, the counters at the top stay.</summary>
    internal void HideForPanel()
    {
        b_play.SetActive(false);
        b_theme.SetActive(false);
        b_setting.SetActive(false);
        _settings.b_sound.SetActive(false);
        _settings.b_vibe.SetActive(false);
        b_leader.SetActive(false);
        b_upgrade.SetActive(false);
        img_helphand.SetActive(false);
    }

    /// <summary>A panel closes: the main screen comes back with the settings closed.</summary>
    internal void ShowAfterPanel()
    {
        b_play.SetActive(true);
        b_theme.SetActive(true);
        b_setting.SetActive(true);
        b_upgrade.SetActive(true);
        img_helphand.SetActive(true);
    }
}
