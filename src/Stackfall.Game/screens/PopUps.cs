using Stackfall.Engine;
using static Stackfall.Game.Ui;

namespace Stackfall.Game;

/// <summary>The pop-ups over the board: a special level's name and a new theme's arrival.</summary>
public sealed class PopUps
{
    internal SceneObject PopUpSpecialLevel = null!;
    internal SceneObject PopUpNewTheme = null!;

    internal static PopUps Build(Scene s, SceneObject canvas)
    {
        var me = new PopUps();
        // A tap closes a pop-up and still aims: it sees the press without taking it (see PopUpAutoHide).
        var special = Img(s, "PopUpSpecialLevel", canvas, 0, 150, 900, 260, null, Dark);
        Lbl(s, "SpecialText", special, 0, 0, "", 90, Gold);
        special.AddComponent(new PopUpAutoHide());
        special.SetActive(false);
        me.PopUpSpecialLevel = special;
        var newTheme = Img(s, "PopUpNewTheme", canvas, 0, 150, 900, 300, null, Dark);
        Lbl(s, "NewThemeText", newTheme, 0, 40, "NEW THEME!", 90, Gold);
        Lbl(s, "NewThemeHint", newTheme, 0, -70, "a new colour set is yours", 46, Color.White);
        newTheme.AddComponent(new PopUpAutoHide());
        newTheme.SetActive(false);
        me.PopUpNewTheme = newTheme;
        return me;
    }
}
