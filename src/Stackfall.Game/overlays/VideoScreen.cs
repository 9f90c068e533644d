/*
 * Shows the rewarded video while the IVideoScreen service says one is running: theme-coloured
 * squares fall and turn behind a title, a countdown ring and a close button. Build creates the
 * objects once and adds the behaviour to the canvas. Update then polls the service, switches the
 * screen to match, and works out positions, ring and texts afresh from the service's clock, so the
 * animation has no state of its own to reset. The close button only asks the service to close;
 * whether a reward is earned is read from the service, not decided here.
 */
using System.Globalization;
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

/// <summary>
/// Our rewarded video's screen: a showcase of blocks in the themes' colours raining down, the countdown to the reward
/// and a close control (Esc too). Closing early pays nothing.
/// </summary>
public sealed class VideoScreen : Behaviour
{
    private const int Blocks = 46;

    internal const string CountingText = "seconds to your reward", LastSecondText = "second to your reward";
    internal const string EarnedText = "Reward earned - close to collect";

    /// <summary>
    /// Null counts as not showing: Update keeps the screen off and the close button does nothing.
    /// </summary>
    private IVideoScreen? _video;
    private SceneObject _screen = null!;
    private SceneObject _close = null!, _tag = null!;
    private Image _ring = null!;
    private Label _countdown = null!, _caption = null!;
    private SceneObject _check = null!;
    /// <summary>
    /// Index i is the same block in all three arrays, so Build and Update must fill and place them
    /// together.
    /// </summary>
    private readonly Image[] _shadows = new Image[Blocks], _faces = new Image[Blocks], _shines = new Image[Blocks];
    /// <summary>
    /// The texts "0" to "30", made once in Build so that Update formats no number. The length also
    /// caps the display: with 45 seconds left it shows "30".
    /// </summary>
    private readonly string[] _seconds = new string[31];

    internal static void Build(Scene s, SceneObject canvas, GameContext context)
    {
        var services = context.Services;
        var video = services.VideoScreen;
        var screen = OverlayLayout.Screen(s, canvas, "VideoScreen", out var panel);
        var back = s.CreateObject("VideoBackground", screen);
        back.AddComponent(new Image
        {
            FillsScreen = true, RaycastTarget = true, Roundness = 0f,
            Color = OverlayLayout.Rgb(34, 22, 64), BottomColor = OverlayLayout.Rgb(8, 12, 30),
        });

        var me = new VideoScreen { _video = video, _screen = screen };
        var palette = ThemePalette(context.Catalogues.ThemeText);
        var showcase = s.CreateObject("Showcase", screen);
        for (int i = 0; i < Blocks; i++)
        {
            // Colours repeat when they run out: with ten of them, block 12 takes number 2.
            // ThemePalette never returns an empty array, which would make this a division by zero.
            var colour = palette[i % palette.Length];
            me._shadows[i] = Square(s, showcase, new Color(0f, 0f, 0f, 70 / 255f));
            me._faces[i] = Square(s, showcase, colour);
            me._shines[i] = Square(s, showcase, Lighten(colour, 0.22f));
        }
        var dim = s.CreateObject("VideoDim", screen);
        dim.AddComponent(new Image { FillsScreen = true, Roundness = 0f, Color = OverlayLayout.Rgb(6, 7, 12, 70) });

        Ui.Lbl(s, "VideoTitle", screen, 0, 270, "STACKFALL", 128, Color.White);
        Ui.Lbl(s, "VideoTagline", screen, 0, 158, "Break every block. Beat every level.", 44, OverlayLayout.Rgb(255, 226, 140), width: 1000f);

        var ring = Ui.Node(s, "VideoRing", screen, 0, -268);
        ring.AddComponent(new Image { Size = new Vector2(248, 248), Color = new Color(0f, 0f, 0f, 120 / 255f), Roundness = 0.5f });
        Ui.Img(s, "RingTrack", ring, 0, 0, 240, 240, "ring", new Color(1f, 1f, 1f, 40 / 255f));
        me._ring = Ui.Img(s, "RingFill", ring, 0, 0, 240, 240, "ring", OverlayLayout.Rgb(255, 206, 64)).GetComponent<Image>()!;
        me._countdown = Ui.Lbl(s, "VideoCountdown", ring, 0, 0, "", 108, Color.White);
        me._check = Ui.Img(s, "VideoCheck", ring, 0, 0, 140, 140, "check", OverlayLayout.Rgb(90, 220, 120));
        // Read with the number above it: "5 / seconds to your reward".
        me._caption = Ui.Lbl(s, "VideoCaption", screen, 0, -444, CountingText, 44, new Color(1f, 1f, 1f, 0.8f), width: 1000f);
        me._check.SetActive(false);

        // Tag and close button start at 0, 0 because Update moves them to the window's corners,
        // following its current size.
        me._tag = Ui.Lbl(s, "VideoTag", screen, 0, 0, "VIDEO", 36, new Color(1f, 1f, 1f, 0.67f)).Owner;
        me._close = Ui.Btn(s, "b_video_close", screen, 0, 0, 92, 92, new Color(20 / 255f, 20 / 255f, 30 / 255f, 200 / 255f), null, "close",
            () => me._video?.CloseScreen());
        me._close.GetComponent<Button>()!.Roundness = 0.5f;
        panel.BackButton = me._close.GetComponent<Button>();
        for (int i = 0; i < me._seconds.Length; i++) me._seconds[i] = i.ToString(CultureInfo.InvariantCulture);
        // On the canvas, not on the screen it controls: Update is what turns the screen on, so it
        // has to run while the screen is off.
        canvas.AddComponent(me);
    }

    /// <summary>
    /// The 40 by 40 is only a start; Place sets the real size.
    /// </summary>
    private static Image Square(Scene s, SceneObject parent, Color colour) =>
        s.CreateObject("Block", parent).AddComponent(new Image { Size = new Vector2(40, 40), Color = colour, Roundness = 0f });

    public override void Update()
    {
        bool open = _video is { IsShowing: true };
        if (_screen.ActiveSelf != open) _screen.SetActive(open);
        if (!open) return;
        var v = _video!;
        var screen = Scene.Ui.ScreenSizeInCanvas;

        // The corners of the window, whatever its shape.
        _tag.LocalPosition = new Vector3(-screen.X * 0.5f + 108f, screen.Y * 0.5f - 80f, 0f);
        // In far enough that its focus halo, not only the button, stays on the screen.
        _close.LocalPosition = new Vector3(screen.X * 0.5f - 100f, screen.Y * 0.5f - 100f, 0f);

        float t = v.ShowElapsed;
        for (int i = 0; i < Blocks; i++)
        {
            // Fixed "random" numbers for each block: h1 sets its starting height and angle, h2 its
            // size and spin, h3 its speed. The same i gives the same values in every frame, so
            // blocks move smoothly without being stored.
            float h1 = Hash(i * 3 + 1), h2 = Hash(i * 3 + 2), h3 = Hash(i * 3 + 3);
            float size = 44f + 80f * h2;
            float speed = 180f + 320f * h3;
            // One block size of margin above and below the window. A turned square reaches about
            // 0.71 of its size from its centre, so the jump from bottom to top happens out of
            // sight.
            float span = screen.Y + size * 2f;
            // With a height of 1080, size 100, h1 0.5, speed 300 and t 3: span is 1280, 640 + 900
            // = 1540 wraps to 260, and the centre is 160 below the top edge.
            float fromTop = (h1 * span + t * speed) % span - size;
            var centre = new Vector3(Hash(i * 7 + 5) * screen.X - screen.X * 0.5f, screen.Y * 0.5f - fromTop, 0f);
            // Spin runs from -60 to 60 per unit of time and follows size: small blocks turn one
            // way, large ones the other, and one of size 84 (h2 = 0.5) stands still.
            float rot = (h2 - 0.5f) * 120f * t + h1 * 90f;
            Place(_shadows[i], centre + new Vector3(8f, -12f, 0f), size, rot);
            Place(_faces[i], centre, size, rot);
            Place(_shines[i], centre, size * 0.62f, rot);
        }

        // With a duration of 30 and 12 left the ring is 0.6 full. A zero duration gives a full
        // ring instead of a division by zero.
        _ring.Fill = v.Duration > 0f ? Math.Clamp(1f - v.SecondsLeft / v.Duration, 0f, 1f) : 1f;
        bool earned = v.RewardEarned;
        // Rounded up, so 4.2 shows as 5 and 0 appears only when no time is left. The clamp keeps
        // the index inside _seconds.
        int left = Math.Clamp((int)MathF.Ceiling(v.SecondsLeft), 0, _seconds.Length - 1);
        _countdown.Text = earned ? "" : _seconds[left];
        // Tests the rounded number on display, so that the singular goes with "1".
        _caption.Text = earned ? EarnedText : left == 1 ? LastSecondText : CountingText;
        if (_check.ActiveSelf != earned) _check.SetActive(earned);
    }

    private static void Place(Image img, Vector3 centre, float size, float rotation)
    {
        img.Owner.LocalPosition = centre;
        img.Size = new Vector2(size, size);
        img.Rotation = rotation;
    }

    private static float Hash(int i)
    {
        // The product wraps, which is part of the mixing. Only 24 bits are kept because a float
        // holds them exactly, so the result is at least 0 and stays below 1.
        uint x = (uint)i * 2654435761u;
        x ^= x >> 15; x *= 0x2c1b3c6du; x ^= x >> 12;
        return (x & 0xFFFFFF) / 16777216f;
    }

    /// <summary>
    /// Moves each channel the fraction k of its way to 1: 0.5 with k 0.22 becomes 0.61. Alpha is
    /// kept.
    /// </summary>
    private static Color Lighten(Color c, float k) => new(c.R + (1f - c.R) * k, c.G + (1f - c.G) * k, c.B + (1f - c.B) * k, c.A);

    // The five block colours of every theme line.
    private static Color[] ThemePalette(string themeText)
    {
        var list = new List<Color>();
        foreach (var line in CatalogueText.SplitLines(themeText))
        {
            if (line.Length == 0) continue;
            var fields = ThemeLine.Fields(line);
            // Fields after the fifth are ignored, a shorter line gives fewer colours, and a field
            // that does not parse is skipped. The "#" is optional in the text.
            for (int f = 0; f < Math.Min(5, fields.Length); f++)
                if (Color.TryParseHtml("#" + fields[f].Trim().TrimStart('#'), out var c)) list.Add(c);
        }
        if (list.Count == 0) list.Add(OverlayLayout.Rgb(230, 80, 90));
        return list.ToArray();
    }
}
