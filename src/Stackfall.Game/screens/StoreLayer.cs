using Stackfall.Engine;
using static Stackfall.Game.Ui;

namespace Stackfall.Game;

/// <summary>The gem shop layer: over every screen, the second-chance offers included; its one offer is free gems.</summary>
public sealed class StoreLayer
{
    internal SceneObject layer_store = null!;
    internal SceneObject b_store_close = null!, b_store_purchasefree = null!;

    // Modal: the focus and Esc stay inside it while it is open.
    internal UiPanel Panel = null!;

    // The in-game gem counter shows over the shop, on every screen.
    private PlayHud _hud = null!;

    internal static StoreLayer Build(Scene s, SceneObject canvas, GameManager gm, PlayHud hud)
    {
        var me = new StoreLayer { _hud = hud };
        // Over every screen, the second-chance offers included, and opaque: nothing under it may read as a control.
        var store = Img(s, "layer_store", canvas, 0, 0, 1080, 1920, null, new Color(0.05f, 0.06f, 0.1f, 1f));
        store.GetComponent<Image>()!.RaycastTarget = true;
        store.GetComponent<Image>()!.FillsScreen = true;
        store.GetComponent<Image>()!.Roundness = 0f;
        Lbl(s, "StoreTitle", store, 0, 420, "GEM SHOP", 110, Color.White);
        Img(s, "StoreGem", store, 0, 190, 220, 220, "gem", Color.White);
        me.b_store_purchasefree = Btn(s, "b_store_purchasefree", store, 0, -120, 700, 200, Purple, "FREE 25 GEMS", "video", () => gm.TogglePurchaseCurrency(0));
        Lbl(s, "StoreHint", store, 0, -280, "watch a short video", 46, new Color(1f, 1f, 1f, 0.75f));
        me.b_store_close = Btn(s, "b_store_close", store, 0, -620, 360, 130, Dark, "CLOSE", null, () => gm.ToggleCloseStore());
        me.Panel = store.AddComponent(new UiPanel { BackButton = me.b_store_close.GetComponent<Button>(), Modal = true });
        store.SetActive(false);
        me.layer_store = store;
        return me;
    }

    internal void Show()
    {
        layer_store.SetActive(true);
        _hud.img_ingame_gem.SetActive(true);
    }

    internal void Hide(bool keepGemCount = false)
    {
        layer_store.SetActive(false);
        _hud.img_ingame_gem.SetActive(keepGemCount);
    }
}
