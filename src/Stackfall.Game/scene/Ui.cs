using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>The canvas (1080 x 1920, centre origin, y up): main screen, panels, play HUD, win and loss screens, shop.</summary>
public static class Ui
{
    public static readonly Color Blue = new(0.16f, 0.55f, 0.98f);
    public static readonly Color Green = new(0.2f, 0.78f, 0.42f);
    public static readonly Color Orange = new(1f, 0.6f, 0.12f);
    public static readonly Color Purple = new(0.56f, 0.36f, 0.95f);
    public static readonly Color Dark = new(0.1f, 0.11f, 0.16f, 0.86f);
    public static readonly Color Glass = new(1f, 1f, 1f, 0.14f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f);
    public static readonly Color Switch = new(0.25f, 0.27f, 0.36f);

    public const string UpgradeHintText = "Speed: balls fly and fire faster\nPower: each hit takes more off";

    public static void Build(Scene s, GameManager gm)
    {
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<PopUpQueue>();

        // ---- backing of the play HUD in a tall window: rows dropping in and a boss's tower pass under it ----
        var hudBand = Img(s, "HudBand", canvas, 0, 760, 1080, 400, null, new Color(0.02f, 0.02f, 0.05f, 0.88f));
        var band = hudBand.GetComponent<Image>()!;
        band.BottomColor = new Color(0.02f, 0.02f, 0.05f, 0f);
        band.Roundness = 0f;
        hudBand.SetActive(false);

        // ---- level bar (moves down when play starts) ----
        var barObj = Node(s, "level_bar", canvas, 0, 820);
        gm.level_bar = barObj.AddComponent(new Slider { Size = new Vector2(620, 34), FillColor = Gold, BackColor = new Color(0f, 0f, 0f, 0.4f) });
        var thisLevel = Node(s, "LevelThis", barObj, -380, 0);
        thisLevel.AddComponent(new Image { Size = new Vector2(120, 120), Color = Gold, Roundness = 0.5f });
        gm.l_this_level = Badge(Lbl(s, "l_this_level", thisLevel, 0, 0, "1", 56, new Color(0.2f, 0.14f, 0.02f)));
        var nextLevel = Node(s, "LevelNext", barObj, 380, 0);
        nextLevel.AddComponent(new Image { Size = new Vector2(120, 120), Color = new Color(1f, 1f, 1f, 0.9f), Roundness = 0.5f });
        gm.l_next_level = Badge(Lbl(s, "l_next_level", nextLevel, 0, 0, "2", 56, new Color(0.25f, 0.25f, 0.3f)));

        // ---- main screen ----
        gm.b_score = Btn(s, "b_score", canvas, -300, 712, 380, 100, Dark, null, "trophy", () => gm.ToggleLeaderboard());
        gm.l_topscore = Lbl(s, "l_topscore", gm.b_score, 40, 0, "0", 54, Gold);
        gm.b_storestar = Btn(s, "b_storestar", canvas, 300, 712, 380, 100, Dark, null, "gem", () => gm.ToggleStore());
        gm.l_gem = Lbl(s, "l_gem", gm.b_storestar, 40, 0, "0", 54, Color.White);

        gm.b_play = Btn(s, "b_play", canvas, 0, -480, 560, 190, Green, "PLAY", null, () => gm.StartGame());
        gm.b_play.GetComponent<Button>()!.DefaultFocus = true;
        // The title belongs to the main screen: it goes wherever the play button goes (panels, play, level ends).
        // Between the first rows and the help hand, clear of the board's blocks.
        var title = Node(s, "Title", gm.b_play, 0, -40 - (-480));
        title.AddComponent(new Label { Text = "STACKFALL", FontSize = 150, Color = Color.White, Size = new Vector2(1000, 180), ShrinkToFit = true });
        Lbl(s, "Tagline", title, 0, -105, "drag to aim - break every block", 44, new Color(1f, 1f, 1f, 0.75f), width: 1000f);
        var hand = Img(s, "img_helphand", canvas, 0, -290, 150, 150, "hand", Color.White);
        hand.AddComponent(new AnimationComponent { Clip = "swipe" });
        gm.img_helphand = hand;

        gm.b_setting = Btn(s, "b_setting", canvas, -300, -760, 170, 170, Dark, null, "gear", () => gm.ToggleSetting());
        gm.b_theme = Btn(s, "b_theme", canvas, 0, -760, 170, 170, Purple, null, "palette", () => gm.ToggleTheme());
        gm.b_upgrade = Btn(s, "b_upgrade", canvas, 300, -760, 170, 170, Orange, null, null, () => gm.ToggleUpgrade());
        var upIcon = Img(s, "UpgradeIcon", gm.b_upgrade, 0, 0, 110, 110, "arrow_up", Color.White);
        upIcon.AddComponent(new AnimationComponent { Clip = "bounce" }).Enabled = false;
        gm.b_leader = Btn(s, "b_leader", canvas, 390, -760, 170, 170, Blue, null, "trophy", () => gm.ToggleLeaderboard());
        // Nothing in the game shows it again once a panel has been used, so the main screen starts without it: the
        // best-score counter at the top opens the same leaderboard.
        gm.b_leader.SetActive(false);

        // The settings: a titled column of two switches beside PLAY, above the gear, clear of every other control.
        var settingsPanel = Img(s, "SettingsPanel", canvas, -432, -450, 176, 420, null, new Color(0.1f, 0.11f, 0.16f, 0.97f));
        settingsPanel.GetComponent<Image>()!.Roundness = 0.16f;
        Lbl(s, "SettingsTitle", settingsPanel, 0, 170, "SETTINGS", 34, new Color(1f, 1f, 1f, 0.85f), width: 160f);
        settingsPanel.SetActive(false);
        gm.b_sound = Btn(s, "b_sound", canvas, -432, -375, 136, 136, Switch, null, null, () => gm.ToggleSound());
        Img(s, "SoundIcon", gm.b_sound, 0, 0, 88, 88, gm.img_soundOn, Color.White);
        gm.b_vibe = Btn(s, "b_vibe", canvas, -432, -560, 136, 136, Switch, null, null, () => gm.ToggleVibrate());
        Img(s, "VibeIcon", gm.b_vibe, 0, 0, 88, 88, gm.img_vibeOn, Color.White);
        // The settings are open while their switches show; going back taps the gear again.
        gm.b_sound.AddComponent(new UiPanel { BackButton = gm.b_setting.GetComponent<Button>() });
        gm.b_sound.SetActive(false);
        gm.b_vibe.SetActive(false);

        // ---- upgrade panel (the two buttons also show on the win screen) ----
        var upgradePanel = Img(s, "UpgradePanel", canvas, 0, -300, 1020, 700, null, Dark);
        upgradePanel.GetComponent<Image>()!.Roundness = 0.1f;
        Lbl(s, "UpgradeTitle", upgradePanel, 0, 280, "UPGRADES", 76, Color.White, width: 900f);
        upgradePanel.SetActive(false);
        gm.b_speed = Btn(s, "b_speed", canvas, -250, -230, 440, 300, Blue, null, null, () => gm.ToggleUpgradeSpeed());
        Lbl(s, "SpeedTitle", gm.b_speed, 0, 100, "SPEED", 54, Color.White);
        gm.l_lv_speed = Lbl(s, "l_lv_speed", gm.b_speed, 0, 20, "1", 70, Color.White);
        Img(s, "SpeedGem", gm.b_speed, -60, -85, 60, 60, "gem", Color.White);
        gm.l_gem_speed = Lbl(s, "l_gem_speed", gm.b_speed, 30, -85, "10", 54, Gold);
        gm.b_power = Btn(s, "b_power", canvas, 250, -230, 440, 300, Orange, null, null, () => gm.ToggleUpgradePower());
        Lbl(s, "PowerTitle", gm.b_power, 0, 100, "POWER", 54, Color.White);
        gm.l_lv_power = Lbl(s, "l_lv_power", gm.b_power, 0, 20, "1", 70, Color.White);
        Img(s, "PowerGem", gm.b_power, -60, -85, 60, 60, "gem", Color.White);
        gm.l_gem_power = Lbl(s, "l_gem_power", gm.b_power, 30, -85, "50", 54, Gold);
        gm.b_upgrade_back = Btn(s, "b_upgrade_back", canvas, 0, -560, 360, 130, Dark, "BACK", null, () => gm.ToggleUpgradeBack());
        gm.b_upgrade_back.AddComponent(new UiPanel { BackButton = gm.b_upgrade_back.GetComponent<Button>(), FirstFocus = gm.b_speed.GetComponent<Button>() });
        // What the two upgrades do, a line each, between them and BACK (it goes with the panel).
        var upgradeHint = Lbl(s, "UpgradeHint", gm.b_upgrade_back, 0, 120, UpgradeHintText, 38, new Color(1f, 1f, 1f, 0.85f), width: 760f);
        upgradeHint.Bold = false;
        upgradeHint.Wrap = true;
        upgradeHint.Size = new Vector2(760f, 2 * 38 * 1.25f);
        gm.b_speed.SetActive(false);
        gm.b_power.SetActive(false);
        gm.b_upgrade_back.SetActive(false);

        // ---- theme panel ----
        var themeTitle = Lbl(s, "ThemeTitle", canvas, 0, -90, "THEMES", 76, Color.White, width: 900f).Owner;
        themeTitle.SetActive(false);
        gm.l_theme_name = Lbl(s, "l_theme_name", canvas, 0, -300, "", 76, Color.White, width: 640f);
        gm.l_theme_condition = Lbl(s, "l_theme_condition", canvas, 0, -390, "", 48, new Color(1f, 1f, 1f, 0.8f), width: 900f);
        gm.img_theme_check = Img(s, "img_theme_check", canvas, 0, -190, 110, 110, "check", Green);
        gm.img_theme_star = Img(s, "img_theme_star", canvas, -70, -190, 80, 80, "gem", Color.White);
        gm.l_theme_value = Lbl(s, "l_theme_value", canvas, 40, -190, "500", 64, Gold, width: 260f);
        gm.b_theme_previous = Btn(s, "b_theme_previous", canvas, -410, -300, 150, 150, Dark, null, "left", () => gm.ToggleThemeNext(-1));
        gm.b_theme_next = Btn(s, "b_theme_next", canvas, 410, -300, 150, 150, Dark, null, "right", () => gm.ToggleThemeNext(1));
        gm.b_theme_select = Btn(s, "b_theme_select", canvas, 0, -540, 440, 150, Green, "SELECT", null, () => gm.ToggleThemeSelect());
        gm.b_theme_back = Btn(s, "b_theme_back", canvas, 0, -730, 360, 130, Dark, "BACK", null, () => gm.ToggleThemeBack());
        gm.b_theme_back.AddComponent(new UiPanel { BackButton = gm.b_theme_back.GetComponent<Button>(), FirstFocus = gm.b_theme_next.GetComponent<Button>() });
        foreach (var o in new[] { gm.l_theme_name.Owner, gm.l_theme_condition.Owner, gm.img_theme_check, gm.img_theme_star, gm.l_theme_value.Owner,
                     gm.b_theme_previous, gm.b_theme_next, gm.b_theme_select, gm.b_theme_back })
            o.SetActive(false);

        // ---- play HUD ----
        gm.l_score = Lbl(s, "l_score", canvas, 0, 650, "0", 96, Color.White, width: 640f);
        gm.l_score.Owner.SetActive(false);
        gm.b_reset = Btn(s, "b_reset", canvas, -450, 892, 120, 120, Dark, null, "restart", () => gm.ToggleReset());
        gm.b_reset.SetActive(false);
        var pause = Btn(s, "b_pause", canvas, -310, 892, 120, 120, Dark, null, "pause", () => s.Get<Overlays>().Pause());
        pause.SetActive(false);

        // ---- win screen ----
        gm.l_complete = Lbl(s, "l_complete", canvas, 0, 480, "LEVEL COMPLETE!", 100, Gold, width: 1000f);
        gm.l_complete.Owner.SetActive(false);
        var summary = Lbl(s, "WinSummary", canvas, 0, 372, "", 56, Color.White, width: 1000f).Owner;
        summary.SetActive(false);
        gm.b_bonusstars = Btn(s, "b_bonusstars", canvas, 0, 230, 560, 140, Purple, "+50 STARS", "video", () => gm.ToggleBonusStarVideo());
        gm.b_bonusstars.SetActive(false);
        gm.b_next = Btn(s, "b_next", canvas, 0, -600, 520, 170, Green, "NEXT", null, () => gm.NewGame());
        gm.b_next.GetComponent<Button>()!.DefaultFocus = true;
        gm.b_next.SetActive(false);

        // ---- second-chance screen ----
        // Dimming of the whole window, whatever its shape, dark enough that the board under it reads as no control.
        var bg = Img(s, "img_background", canvas, 0, 0, 1080, 1920, null, new Color(0.03f, 0.03f, 0.06f, 0.88f));
        // Lighter towards the bottom: the block that got through stays in view under the offer.
        bg.GetComponent<Image>()!.BottomColor = new Color(0.03f, 0.03f, 0.06f, 0.45f);
        bg.GetComponent<Image>()!.RaycastTarget = true;
        bg.GetComponent<Image>()!.FillsScreen = true;
        bg.GetComponent<Image>()!.Roundness = 0f;
        gm.img_background = bg;
        // The block that reached the line, marked where it crossed it (see Moments).
        var lossMarker = Img(s, "LossMarker", canvas, 0, -600, 150, 150, "ring", new Color(1f, 0.3f, 0.25f));
        lossMarker.AddComponent(new AnimationComponent { Clip = "pulse", Speed = 2f });
        Img(s, "LossMarkerPointer", lossMarker, 140, 0, 110, 110, "alert", Color.White);
        lossMarker.SetActive(false);
        var sc = Img(s, "img_secondchance", canvas, 0, 425, 220, 220, "heart", new Color(1f, 0.32f, 0.4f));
        Lbl(s, "SecondChanceTitle", sc, 0, -185, "SECOND CHANCE?", 84, Color.White, width: 1000f);
        gm.img_secondchance = sc;
        gm.b_savevideo = Btn(s, "b_savevideo", canvas, 0, 60, 600, 160, Purple, "WATCH VIDEO", "video", () => gm.ToggleSaveVideo());
        gm.b_savegem = Btn(s, "b_savegem", canvas, 0, -130, 600, 160, Blue, "200", "gem", () => gm.ToggleSaveGem());
        gm.b_taptoskip = Btn(s, "b_taptoskip", canvas, 0, -300, 460, 110, new Color(1f, 1f, 1f, 0f), "No thanks", null, () => gm.ToggleReset());
        foreach (var o in new[] { bg, sc, gm.b_savevideo, gm.b_savegem, gm.b_taptoskip }) o.SetActive(false);

        // ---- first-play moments (see Moments): how to aim, and what the red line means ----
        var aimHint = Node(s, "AimHint", canvas, 0, -250);
        var hintHand = Img(s, "AimHintHand", aimHint, 0, 110, 130, 130, "hand", Color.White);
        hintHand.AddComponent(new AnimationComponent { Clip = "swipe" });
        var hintBack = Img(s, "AimHintBack", aimHint, 0, 0, 760, 96, null, new Color(0.02f, 0.02f, 0.05f, 0.7f));
        hintBack.GetComponent<Image>()!.Roundness = 0.5f;
        Lbl(s, "AimHintText", hintBack, 0, 0, "hold and drag to aim", 56, Color.White);
        aimHint.SetActive(false);
        // The note stands on a red bar laid along the losing line (Moments keeps the bar on the line).
        var lineNote = Node(s, "LineNote", canvas, 0, -530);
        var lineBar = Img(s, "LineNoteBar", lineNote, 0, 0, 1000, 12, null, new Color(1f, 0.25f, 0.2f, 0.95f));
        lineBar.AddComponent(new AnimationComponent { Clip = "pulse", Speed = 2f });
        var noteBack = Img(s, "LineNoteBack", lineNote, 0, 78, 860, 84, null, new Color(0.45f, 0.04f, 0.04f, 0.88f));
        noteBack.GetComponent<Image>()!.Roundness = 0.5f;
        Lbl(s, "LineNoteText", noteBack, 0, 0, "don't let a block reach this line", 46, Color.White);
        lineNote.SetActive(false);

        // The boss's strength, on a badge of its own that rides on its tower (see Moments).
        var bossBadge = Img(s, "BossBadge", canvas, 0, 0, 300, 150, null, new Color(0.55f, 0.05f, 0.12f, 0.92f));
        bossBadge.GetComponent<Image>()!.Roundness = 0.3f;
        Img(s, "BossBadgeIcon", bossBadge, -96, 0, 76, 76, "crown", Gold);
        Lbl(s, "BossBadgeText", bossBadge, 36, 0, "", 84, Color.White, width: 190f);
        bossBadge.SetActive(false);

        // ---- pop-ups ----
        // A tap closes a pop-up and still aims: it sees the press without taking it (see PopUpAutoHide).
        var special = Img(s, "PopUpSpecialLevel", canvas, 0, 150, 900, 260, null, Dark);
        Lbl(s, "SpecialText", special, 0, 0, "", 90, Gold);
        special.AddComponent(new PopUpAutoHide());
        special.SetActive(false);
        gm.PopUpSpecialLevel = special;
        var newTheme = Img(s, "PopUpNewTheme", canvas, 0, 150, 900, 300, null, Dark);
        Lbl(s, "NewThemeText", newTheme, 0, 40, "NEW THEME!", 90, Gold);
        Lbl(s, "NewThemeHint", newTheme, 0, -70, "a new colour set is yours", 46, Color.White);
        newTheme.AddComponent(new PopUpAutoHide());
        newTheme.SetActive(false);
        gm.PopUpNewTheme = newTheme;

        // ---- gem shop layer ----
        // Over every screen, the second-chance offers included, and opaque: nothing under it may read as a control.
        var store = Img(s, "layer_store", canvas, 0, 0, 1080, 1920, null, new Color(0.05f, 0.06f, 0.1f, 1f));
        store.GetComponent<Image>()!.RaycastTarget = true;
        store.GetComponent<Image>()!.FillsScreen = true;
        store.GetComponent<Image>()!.Roundness = 0f;
        Lbl(s, "StoreTitle", store, 0, 420, "GEM SHOP", 110, Color.White);
        Img(s, "StoreGem", store, 0, 190, 220, 220, "gem", Color.White);
        gm.b_store_purchasefree = Btn(s, "b_store_purchasefree", store, 0, -120, 700, 200, Purple, "FREE 25 GEMS", "video", () => gm.TogglePurchaseCurrency(0));
        Lbl(s, "StoreHint", store, 0, -280, "watch a short video", 46, new Color(1f, 1f, 1f, 0.75f));
        gm.b_store_close = Btn(s, "b_store_close", store, 0, -620, 360, 130, Dark, "CLOSE", null, () => gm.ToggleCloseStore());
        store.AddComponent(new UiPanel { BackButton = gm.b_store_close.GetComponent<Button>(), Modal = true });
        store.SetActive(false);
        gm.layer_store = store;

        // The in-game gem counter sits above the shop layer.
        var ingameGem = Img(s, "img_ingame_gem", canvas, 340, 892, 300, 110, null, Dark);
        Img(s, "IngameGemIcon", ingameGem, -90, 0, 70, 70, "gem", Color.White);
        gm.l_ingame_gem = Lbl(s, "l_ingame_gem", ingameGem, 40, 0, "0", 56, Color.White);
        ingameGem.SetActive(false);
        gm.img_ingame_gem = ingameGem;

        // The win effect: a burst of confetti over the board's centre.
        var wins = s.CreateObject("e_wins");
        wins.Position = new Vector3(0f, 2f, 2f);
        wins.AddComponent(new ParticleSystem { Count = 48, Duration = 2.2f, Speed = 5f, Size = 0.22f, Gravity = 4f, Color = Gold });
        wins.SetActive(false);
        gm.e_wins = wins;

        ScreenArrangement.Build(s, gm);
        Moments.Build(s, gm);
    }

    public static SceneObject Node(Scene s, string name, SceneObject parent, float x, float y)
    {
        var o = s.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0f);
        return o;
    }

    public static SceneObject Btn(Scene s, string name, SceneObject parent, float x, float y, float w, float h, Color color,
        string? text, string? sprite, Action click)
    {
        var o = Node(s, name, parent, x, y);
        o.AddComponent(new Button { Size = new Vector2(w, h), Color = color, Sprite = text == null ? sprite : null, OnClick = click });
        if (text != null)
        {
            // With an icon, the text is centred in the room right of it and shrinks to fit there (bold glyphs ~0.62 em).
            float iconSize = h * 0.55f;
            float left = -w * 0.5f + (sprite != null ? iconSize * 1.5f : h * 0.2f), right = w * 0.5f - h * 0.2f;
            float size = MathF.Min(MathF.Min(h * 0.42f, 80f), (right - left) / (0.62f * Math.Max(1, text.Length)));
            if (sprite != null) Img(s, name + "_icon", o, -w * 0.5f + iconSize * 0.9f, 0, iconSize, iconSize, sprite, Color.White);
            Lbl(s, name + "_text", o, sprite != null ? (left + right) * 0.5f : 0f, 0, text, size, Color.White, width: right - left);
        }
        return o;
    }

    // A level number inside its round badge: four or five digits shrink to stay inside the circle.
    private static Label Badge(Label l)
    {
        l.Size = new Vector2(100f, l.Size.Y);
        l.ShrinkToFit = true;
        return l;
    }

    /// <summary>
    /// A label that never leaves its box: inside a control it spans the room the control gives it (less a margin),
    /// elsewhere as wide as its first text needs or <paramref name="width"/>; longer texts are drawn smaller.
    /// </summary>
    public static Label Lbl(Scene s, string name, SceneObject parent, float x, float y, string text, float size, Color color, float width = 0f)
    {
        var o = Node(s, name, parent, x, y);
        var box = parent.GetComponent<UiElement>();
        if (width <= 0f)
            width = box != null ? MathF.Max(40f, box.Size.X - 2f * MathF.Abs(x) - 0.12f * box.Size.X) : MathF.Max(200f, size * text.Length * 0.7f);
        return o.AddComponent(new Label { Text = text, FontSize = size, Color = color, Size = new Vector2(width, size * 1.3f), ShrinkToFit = true });
    }

    public static SceneObject Img(Scene s, string name, SceneObject parent, float x, float y, float w, float h, string? sprite, Color color)
    {
        var o = Node(s, name, parent, x, y);
        o.AddComponent(new Image { Size = new Vector2(w, h), Sprite = sprite, Color = color });
        return o;
    }
}
