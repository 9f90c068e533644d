/*
 * Keeps the quit question in step with Overlays.QuitConfirmOpen: the buttons only call Overlays,
 * which changes the flag, and Update then shows or hides the panel to match.
 */
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>"Quit Stackfall?": Yes quits, No (or Esc) goes back; No has the focus, so Esc then Enter never throws a level away.</summary>
public sealed class QuitScreen : Behaviour
{
    private Overlays _overlays = null!;
    private SceneObject _screen = null!;

    internal static void Build(Scene s, SceneObject canvas, Overlays overlays)
    {
        var screen = OverlayLayout.Screen(s, canvas, "QuitScreen", out var panel);
        OverlayLayout.Dim(s, screen);
        var p = OverlayLayout.Panel(s, screen, 760, 440);
        Ui.Lbl(s, "QuitTitle", p, 0, 104, "Quit Stackfall?", 64, Color.White);
        var yes = Ui.Btn(s, "b_quit_yes", p, -175, -100, 290, 112, OverlayLayout.Rgb(220, 70, 80), "Yes", null, overlays.ConfirmQuit);
        var no = Ui.Btn(s, "b_quit_no", p, 175, -100, 290, 112, OverlayLayout.Rgb(60, 170, 100), "No", null, overlays.CloseQuitConfirm);
        panel.BackButton = no.GetComponent<Button>();
        panel.FirstFocus = no.GetComponent<Button>();
        // Added to the canvas and not to the screen, which starts hidden: Update has to run while
        // the screen is inactive in order to open it.
        canvas.AddComponent(new QuitScreen { _overlays = overlays, _screen = screen });
    }

    public override void Update()
    {
        bool open = _overlays.QuitConfirmOpen;
        if (_screen.ActiveSelf != open) _screen.SetActive(open);
    }
}
