namespace Stackfall.Desktop.Rendering;

/// <summary>
/// Breaks a label's text into lines that fit its box, shrinking the size when the lines would be too many; the lines
/// are kept per label and made again only when its text, size or box changes.
/// </summary>
public sealed class TextWrap
{
    private sealed class Entry
    {
        public string Text = "";
        public float Px, Width, Height;
        public bool Bold;
        public float FitPx;
        public readonly List<string> Lines = new();
        public long Seen;
    }

    private const float LineHeight = 1.2f;
    private readonly TextRenderer _text;
    private readonly Dictionary<object, Entry> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _words = new();
    private long _frame;

    public TextWrap(TextRenderer text) => _text = text;

    /// <summary>The lines of <paramref name="text"/> for a box, and the size they are drawn at.</summary>
    public IReadOnlyList<string> Layout(object owner, string text, float px, float width, float height, bool bold, out float fitPx, out float lineStep)
    {
        if (!_cache.TryGetValue(owner, out var e))
        {
            e = new Entry();
            _cache[owner] = e;
        }
        e.Seen = _frame;
        if (!ReferenceEquals(e.Text, text) || e.Px != px || e.Width != width || e.Height != height || e.Bold != bold)
        {
            e.Text = text;
            e.Px = px;
            e.Width = width;
            e.Height = height;
            e.Bold = bold;
            // Smaller by steps until the lines fit the height (and no single word is wider than the box).
            float size = px;
            for (int tries = 0; tries < 12; tries++)
            {
                bool wordTooWide = Break(text, size, width, bold, e.Lines);
                if (!wordTooWide && (height <= 0f || e.Lines.Count * size * LineHeight <= height)) break;
                size *= 0.88f;
            }
            e.FitPx = size;
        }
        fitPx = e.FitPx;
        lineStep = e.FitPx * LineHeight;
        return e.Lines;
    }

    /// <summary>Once a frame: labels not drawn for a while are forgotten.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 600 != 0) return;
        List<object>? stale = null;
        foreach (var (k, v) in _cache)
            if (v.Seen < _frame - 2) (stale ??= new()).Add(k);
        if (stale != null) foreach (var k in stale) _cache.Remove(k);
    }

    // Greedy breaking at spaces within each paragraph; true when some word alone is wider than the box.
    private bool Break(string text, float px, float width, bool bold, List<string> lines)
    {
        lines.Clear();
        bool tooWide = false;
        foreach (var paragraph in text.Split('\n'))
        {
            _words.Clear();
            _words.AddRange(paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            if (_words.Count == 0)
            {
                lines.Add("");
                continue;
            }
            string line = _words[0];
            if (_text.Measure(line, px, bold).X > width) tooWide = true;
            for (int i = 1; i < _words.Count; i++)
            {
                string candidate = line + " " + _words[i];
                if (_text.Measure(candidate, px, bold).X <= width)
                {
                    line = candidate;
                    continue;
                }
                lines.Add(line);
                line = _words[i];
                if (_text.Measure(line, px, bold).X > width) tooWide = true;
            }
            lines.Add(line);
        }
        return tooWide;
    }
}
