using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Stackfall.Engine;

namespace Stackfall.Tests.Game.Digest;

/// <summary>
/// A stable text of the whole scene tree as a player could tell it apart: every object's name, active flag, child
/// order, local position and scale (rounded), its components' kinds and what they show (texts, sprites, colours,
/// whether a button takes taps, whether a panel is open), then the focused control. Object ids and running timers are
/// left out: they differ between builds without the player seeing it.
/// </summary>
internal static class SceneDigest
{
    public static string Describe(Scene scene)
    {
        var text = new StringBuilder();
        foreach (var root in scene.Roots)
            if (!root.IsDestroyed) Append(text, root, 0);
        var focused = scene.Ui.Focused;
        text.Append("focus: ").Append(focused == null ? "none" : PathOf(focused.Owner)).Append('\n');
        return text.ToString();
    }

    /// <summary>The text's hash, for a quick look at whether two runs agree.</summary>
    public static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text))).ToLowerInvariant()[..16];

    private static void Append(StringBuilder text, SceneObject o, int depth)
    {
        text.Append(' ', depth * 2).Append(o.Name).Append(o.ActiveSelf ? " on" : " off")
            .Append(" p=").Append(V(o.LocalPosition)).Append(" s=").Append(V(o.LocalScale)).Append('\n');
        foreach (var c in o.Components)
        {
            text.Append(' ', depth * 2 + 2).Append('+').Append(c.GetType().Name);
            if (!c.Enabled) text.Append(" disabled");
            State(text, c);
            text.Append('\n');
        }
        foreach (var child in o.Children)
            if (!child.IsDestroyed) Append(text, child, depth + 1);
    }

    private static void State(StringBuilder text, Component c)
    {
        switch (c)
        {
            case Label l:
                text.Append(" text=\"").Append(l.DisplayText ?? l.Text).Append("\" size=").Append(F(l.FontSize)).Append(" colour=").Append(C(l.Color));
                break;
            case Button b:
                text.Append(b.Interactable ? " interactable" : " not-interactable").Append(" sprite=").Append(b.Sprite ?? "-").Append(" colour=").Append(C(b.Color));
                break;
            case Image i:
                text.Append(" sprite=").Append(i.Sprite ?? "-").Append(" colour=").Append(C(i.Color)).Append(" fill=").Append(F(i.Fill));
                break;
            case Slider s:
                text.Append(" value=").Append(F(s.Value));
                break;
            case UiPanel p:
                text.Append(p.Enabled && p.Owner.ActiveInHierarchy ? " open" : " closed").Append(p.Modal ? " modal" : "");
                break;
            case Text3D t:
                text.Append(" text=\"").Append(t.Text).Append("\" colour=").Append(C(t.Color));
                break;
            case MeshRenderer m:
                text.Append(" mesh=").Append(m.Kind).Append(" colour=").Append(C(m.Color));
                break;
        }
    }

    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    // Two decimals: enough to see a control out of place, not so many that float noise shows.
    private static string F(float v)
    {
        var r = MathF.Round(v, 2);
        return (r == 0f ? 0f : r).ToString("0.##", CultureInfo.InvariantCulture);
    }

    private static string V(Vector3 v) => F(v.X) + "," + F(v.Y) + "," + F(v.Z);

    private static string C(Color c) => F(c.R) + "/" + F(c.G) + "/" + F(c.B) + "/" + F(c.A);
}
