using System.Globalization;
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>
/// Gems earned fly to the gem counter on show; the counter pulses as each lands and counts up to the record's value.
/// Only the counters' shown text is held back while gems are on their way (<see cref="Label.DisplayText"/>); the record
/// and the labels' own text change when the game says, as before.
/// </summary>
public sealed class GemFlights : Behaviour
{
    public const int TokenCount = 24;

    // A reward of many gems travels as at most this many tokens, each carrying its share.
    public const int MaxTokensPerReward = 10;

    private const float FlightSeconds = 0.6f, Stagger = 0.045f, TokenSize = 64f;

    private struct Token
    {
        public bool Active;
        public Vector2 From, Bend;
        public float Age;
        public int Gems;
    }

    private readonly Token[] _tokens = new Token[TokenCount];
    private SceneObject[] _tokenObjects = [];
    private GameManager _gm = null!;
    private Label _mainCounter = null!, _playCounter = null!;
    private Punch? _mainPunch, _playPunch;
    private int _held, _lastGem = int.MinValue, _shownValue = int.MinValue;
    private string _shownText = "";
    private uint _seed = 12345u;

    /// <summary>Gems flying now, not yet counted on the counter.</summary>
    public int GemsInFlight => _held;

    internal static GemFlights Build(Scene s, SceneObject canvas, GameManager gm)
    {
        var me = new GemFlights { _gm = gm, _mainCounter = gm.main.l_gem, _playCounter = gm.hud.l_ingame_gem };
        me._mainPunch = gm.main.b_storestar.AddComponent(new Punch { Peak = new Vector3(1.16f), Duration = 0.2f });
        me._playPunch = gm.hud.img_ingame_gem.AddComponent(new Punch { Peak = new Vector3(1.16f), Duration = 0.2f });
        me._tokenObjects = new SceneObject[TokenCount];
        for (int i = 0; i < TokenCount; i++)
        {
            var o = Ui.Img(s, "GemToken", canvas, 0, 0, TokenSize, TokenSize, "gem", Color.White);
            o.SetActive(false);
            me._tokenObjects[i] = o;
        }
        return canvas.AddComponent(me);
    }

    /// <summary>A star collected on the board (in play or as the win's rain lands): a twinkle, and its gem flies off.</summary>
    public void StarCollected(Vector3 at)
    {
        Scene.Effects.Glint(at, new Color(1f, 0.92f, 0.5f));
        Earned(at, 1);
    }

    /// <summary>Gems earned at a point of the board.</summary>
    public void Earned(Vector3 world, int gems)
    {
        var cam = Scene.MainCamera;
        Vector2 from = Vector2.Zero;
        if (cam != null && cam.WorldToScreenPoint(world, out var screen)) from = Scene.Ui.ScreenToCanvas(screen);
        EarnedAtCanvas(from, gems);
    }

    /// <summary>Gems earned from a control (the offer the player tapped).</summary>
    public void EarnedFrom(SceneObject control, int gems)
    {
        var e = control.GetComponent<UiElement>();
        EarnedAtCanvas(e != null ? e.CanvasPosition : UiAnchor.CanvasPositionOf(control), gems);
    }

    /// <summary>Gems earned at a point of the canvas (a reward that has no place on the board).</summary>
    public void EarnedAtCanvas(Vector2 from, int gems)
    {
        if (gems <= 0) return;
        int tokens = Math.Min(gems, MaxTokensPerReward);
        for (int k = 0; k < tokens; k++)
        {
            int share = gems / tokens + (k < gems % tokens ? 1 : 0);
            int slot = FreeToken();
            // No token free: those gems count at once.
            if (slot < 0) return;
            ref var t = ref _tokens[slot];
            t.Active = true;
            t.From = from + Jitter(24f);
            // A curve that swings out to one side, different for every token.
            t.Bend = Jitter(260f);
            t.Age = -k * Stagger;
            t.Gems = share;
            _held += share;
        }
    }

    public override void Update()
    {
        int gem = Scene.Prefs.GetInt(PlayerKeys.gem);
        // Spent gems: a smaller pulse of the counter on show.
        if (_lastGem != int.MinValue && gem < _lastGem) Target(out _)?.Kick(0.6f);
        _lastGem = gem;

        var punch = Target(out var target);
        // The game's time: gems on their way wait while it is paused, like the stars that sent them.
        float dt = Time.DeltaTime;
        for (int i = 0; i < _tokens.Length; i++)
        {
            ref var t = ref _tokens[i];
            var o = _tokenObjects[i];
            if (!t.Active)
            {
                if (o.ActiveSelf) o.SetActive(false);
                continue;
            }
            t.Age += dt;
            if (t.Age < 0f)
            {
                if (o.ActiveSelf) o.SetActive(false);
                continue;
            }
            float u = t.Age / FlightSeconds;
            if (u >= 1f)
            {
                t.Active = false;
                _held = Math.Max(0, _held - t.Gems);
                o.SetActive(false);
                punch?.Kick();
                continue;
            }
            if (!o.ActiveSelf) o.SetActive(true);
            // Eased towards the counter along a bend: slow away from the board, quick into the counter.
            float e = u * u * (3f - 2f * u);
            float a = 1f - e;
            var mid = (t.From + target) * 0.5f + t.Bend;
            var p = a * a * t.From + 2f * a * e * mid + e * e * target;
            o.LocalPosition = new Vector3(p.X, p.Y, 0f);
            float scale = u < 0.2f ? 0.6f + 2.5f * u : 1.1f - 0.45f * (u - 0.2f);
            o.LocalScale = new Vector3(scale, scale, 1f);
        }

        // The counters count up as the gems land; the labels' own text is the record's, written by the game.
        string? shown = null;
        if (_held > 0)
        {
            int value = Math.Max(0, gem - _held);
            if (value != _shownValue)
            {
                _shownValue = value;
                _shownText = value.ToString(CultureInfo.InvariantCulture);
            }
            shown = _shownText;
        }
        _mainCounter.DisplayText = shown;
        _playCounter.DisplayText = shown;
    }

    // The counter a player sees now (the play and shop counter over the main screen's), and where its number is.
    private Punch? Target(out Vector2 at)
    {
        if (_gm.hud.img_ingame_gem.ActiveInHierarchy)
        {
            at = _playCounter.CanvasPosition;
            return _playPunch;
        }
        at = _mainCounter.CanvasPosition;
        return _mainPunch;
    }

    private int FreeToken()
    {
        for (int i = 0; i < _tokens.Length; i++)
            if (!_tokens[i].Active) return i;
        return -1;
    }

    private Vector2 Jitter(float r)
    {
        return new Vector2(Next() * r, Next() * r);

        float Next()
        {
            _seed = _seed * 1664525u + 1013904223u;
            return (_seed >> 8) / 8388608f - 1f;
        }
    }
}
