/*
 * Plays a fanfare, pulses the bought control and throws confetti from a fixed pool, so a
 * celebration creates no scene objects. Build fills the pool with hidden images and attaches the
 * component to the canvas; Celebrate then only writes starting values into slots, and Update
 * moves, fades and hides the pieces frame by frame. Slot i of the piece array is drawn by object i
 * and image i, so the three arrays must keep the same length.
 */
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>A short celebration of a purchase: a fanfare, confetti bursting from the bought control, and its pulse.</summary>
public sealed class Celebration : Behaviour
{
    public const int PieceCount = 40;

    private const float Life = 1.1f, Gravity = 2600f;

    private static readonly Color[] Colours =
    {
        Ui.Gold, Ui.Green, Ui.Blue, Ui.Purple, Ui.Orange, new(1f, 0.4f, 0.55f), Color.White,
    };

    private struct Piece
    {
        public bool Active;
        public Vector2 Position, Velocity;
        public float Age, Spin;
    }

    private readonly Piece[] _pieces = new Piece[PieceCount];
    private SceneObject[] _objects = [];
    private Image[] _images = [];
    private SoundSource _fanfare = null!;
    /// <summary>
    /// Slot the next piece takes, wrapping at the pool's end. Two bursts in quick succession use
    /// slots 0-29, then 30-39 and 0-19, so the second restarts 20 pieces of the first.
    /// </summary>
    private int _next;
    private uint _seed = 777u;

    /// <summary>Celebrations so far in this scene (for tests).</summary>
    public int Count { get; private set; }

    internal static Celebration Build(Scene s, SceneObject canvas)
    {
        var me = new Celebration
        {
            _objects = new SceneObject[PieceCount],
            _images = new Image[PieceCount],
            _fanfare = s.CreateObject(SoundBank.Celebrate, canvas).AddComponent(new SoundSource { Clip = SoundBank.Celebrate }),
        };
        for (int i = 0; i < PieceCount; i++)
        {
            var o = Ui.Img(s, "Confetti", canvas, 0, 0, 26, 14, null, Colours[i % Colours.Length]);
            me._images[i] = o.GetComponent<Image>()!;
            me._images[i].Roundness = 0.3f;
            o.SetActive(false);
            me._objects[i] = o;
        }
        return canvas.AddComponent(me);
    }

    /// <summary>Celebrates a purchase made with this control: the fanfare, confetti from it, and its pulse if it has one.</summary>
    public void Celebrate(SceneObject control)
    {
        Count++;
        _fanfare.Play();
        control.GetComponent<Punch>()?.Kick();
        var e = control.GetComponent<UiElement>();
        var at = e != null ? e.CanvasPosition : UiAnchor.CanvasPositionOf(control);
        int pieces = PieceCount * 3 / 4;
        for (int k = 0; k < pieces; k++)
        {
            // By reference, since Piece is a struct: a plain local would change only a copy.
            ref var p = ref _pieces[_next];
            _next = (_next + 1) % _pieces.Length;
            // From 0.15 to 0.85 of a half turn, about 27 to 153 degrees, so every piece starts
            // upwards.
            float angle = MathF.PI * (0.15f + 0.7f * Unit());
            float speed = 900f + 900f * Unit();
            p.Active = true;
            p.Position = at + new Vector2(Signed() * 60f, Signed() * 30f);
            p.Velocity = new Vector2(DetMath.Cos(angle) * speed, DetMath.Sin(angle) * speed);
            p.Age = 0f;
            p.Spin = Signed() * 900f;
        }
    }

    public override void Update()
    {
        // The game's time, so the confetti hangs still under the quit question.
        float dt = Time.DeltaTime;
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            var o = _objects[i];
            if (!p.Active)
            {
                if (o.ActiveSelf) o.SetActive(false);
                continue;
            }
            p.Age += dt;
            if (p.Age >= Life)
            {
                p.Active = false;
                o.SetActive(false);
                continue;
            }
            if (!o.ActiveSelf) o.SetActive(true);
            // Air slows the pieces, so they burst, hang and then flutter down.
            p.Velocity *= MathF.Max(0f, 1f - 2.2f * dt);
            p.Velocity.Y -= Gravity * 0.35f * dt;
            p.Position += p.Velocity * dt;
            o.LocalPosition = new Vector3(p.Position.X, p.Position.Y, 0f);
            var img = _images[i];
            img.Rotation += p.Spin * dt;
            // Opaque until 0.66 s, then linear over the last 0.44 s: at 0.88 s the alpha is 0.5. A
            // reused slot gets its full alpha back here.
            float fade = p.Age > Life * 0.6f ? 1f - (p.Age - Life * 0.6f) / (Life * 0.4f) : 1f;
            img.Color = img.Color.WithAlpha(fade);
        }
    }

    private float Unit()
    {
        // The multiplication wraps at 32 bits by design of the generator; the top 24 bits divided
        // by 2^24 give a value from 0 up to, but not including, 1.
        _seed = _seed * 1664525u + 1013904223u;
        return (_seed >> 8) / 16777216f;
    }

    private float Signed() => Unit() * 2f - 1f;
}
