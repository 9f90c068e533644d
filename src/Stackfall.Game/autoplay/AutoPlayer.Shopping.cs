using Stackfall.Engine;

namespace Stackfall.Game;

// The shopping career bot, once per level on the main screen before its upgrades: it opens the theme panel, browses
// to the first theme it does not own and taps the buy button. Short of gems, that opens the shop over the panel: it
// takes the free gems for a video (waiting a moment for one that is loading), closes the shop, then the panel.
public sealed partial class AutoPlayer
{
    // How long the bot waits in the shop for a video that is still loading.
    private const float ShopVideoWaitSeconds = 3f;

    private bool _themeTried, _shopVideoTaken;
    private int _themeBrowses;
    private double _shopSince = -1;

    /// <summary>Themes bought and free-gem videos taken in the shop (shopping career only).</summary>
    public int ThemesBought { get; private set; }

    public int ShopVideos { get; private set; }

    private void CareerShoppingNewLevel()
    {
        _themeTried = _shopVideoTaken = false;
        _themeBrowses = 0;
        _shopSince = -1;
    }

    // True while the bot is busy with the theme panel or the shop.
    private bool ShopOnMainScreen(GameManager gm)
    {
        var prefs = Scene.Prefs;
        // The frame that releases a tap keeps the pointer where the tap was.
        if (_tapReleasedAt == Scene.Time.FrameCount) return true;
        // A video that has the screen, or its reward on the way, holds everything else.
        if (gm.services.VideoScreen is { IsShowing: true } || RewardOnItsWay) return true;

        if (gm.in_storelayer)
        {
            var video = LocalVideo;
            if (!_shopVideoTaken && video != null && LevelEndControlReady(gm.store.b_store_purchasefree))
            {
                if (_shopSince < 0) _shopSince = Scene.Time.UnscaledTime;
                if (video.IsLoaded)
                {
                    BeginTap(gm.store.b_store_purchasefree, reloads: false);
                    _shopVideoTaken = true;
                    ShopVideos++;
                    return true;
                }
                if (video.IsLoading && Scene.Time.UnscaledTime - _shopSince < ShopVideoWaitSeconds) return true;
            }
            if (LevelEndControlReady(gm.store.b_store_close)) BeginTap(gm.store.b_store_close, reloads: false);
            return true;
        }

        bool panelOpen = LevelEndControlReady(gm.theme.b_theme_back);
        if (_themeTried)
        {
            if (!panelOpen) return false;
            BeginTap(gm.theme.b_theme_back, reloads: false);
            return true;
        }
        if (!panelOpen)
        {
            if (!LevelEndControlReady(gm.main.b_theme) || !AnyThemeToBuy(gm))
            {
                _themeTried = true;
                return false;
            }
            BeginTap(gm.main.b_theme, reloads: false);
            return true;
        }
        if (!ThemeOwned(gm, gm.new_theme_id))
        {
            _themeTried = true;
            if (prefs.GetInt(PlayerKeys.gem) >= GameManager.theme_price) ThemesBought++;
            BeginTap(gm.theme.b_theme_select, reloads: false);
            return true;
        }
        // Browsing goes round once at most.
        if (++_themeBrowses > gm.theme_count) _themeTried = true;
        else BeginTap(gm.theme.b_theme_next, reloads: false);
        return true;
    }

    private bool ThemeOwned(GameManager gm, int theme) =>
        Scene.Prefs.GetInt(PlayerKeys.theme_owned(theme)) == 1
        || Scene.Prefs.GetInt(PlayerKeys.level) >= GameManager.theme_unlock_level(gm.theme_split[theme - 1].Split(','));

    private bool AnyThemeToBuy(GameManager gm)
    {
        for (int t = 1; t <= gm.theme_count; t++)
            if (!ThemeOwned(gm, t)) return true;
        return false;
    }
}
