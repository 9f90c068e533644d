using System.Text;
using Raylib_cs;

namespace Stackfall.Desktop.Hosting;

/// <summary>A start that is refused says why in the window too, for a few seconds or until a key, a click or the close.</summary>
public static class RefusalScreen
{
    private const float ShowSeconds = 8f;
    private const int FontSize = 20, Margin = 24, LineGap = 8;

    /// <param name="message">What stops the start.</param>
    /// <param name="frames">With --frames, that many frames at most (a scripted run does not wait).</param>
    public static void Show(string message, long? frames)
    {
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetTargetFPS(30);
        var text = "Stackfall cannot start:\n" + char.ToUpperInvariant(message[0]) + message[1..];
        float shown = 0f;
        for (long frame = 0; frames == null || frame < frames; frame++)
        {
            if (Raylib.WindowShouldClose() || Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
            shown += Raylib.GetFrameTime();
            if (shown > ShowSeconds) break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 26, 34, 255));
            int y = Margin;
            foreach (var line in Wrap(text, Raylib.GetScreenWidth() - 2 * Margin))
            {
                Raylib.DrawText(line, Margin, y, FontSize, Color.RayWhite);
                y += FontSize + LineGap;
            }
            Raylib.DrawText("(any key closes this)", Margin, Raylib.GetScreenHeight() - Margin - FontSize, FontSize, Color.Gray);
            Raylib.EndDrawing();
        }
    }

    // Whole words per line, as many as fit the width in raylib's own font; a path too long for a line is split anywhere.
    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string tried = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureText(tried, FontSize) > width)
                {
                    lines.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else line.Clear().Append(tried);
                while (line.Length > 1 && Raylib.MeasureText(line.ToString(), FontSize) > width)
                {
                    int cut = line.Length - 1;
                    while (cut > 1 && Raylib.MeasureText(line.ToString(0, cut), FontSize) > width) cut--;
                    lines.Add(line.ToString(0, cut));
                    line.Remove(0, cut);
                }
            }
            lines.Add(line.ToString());
        }
        return lines;
    }
}
