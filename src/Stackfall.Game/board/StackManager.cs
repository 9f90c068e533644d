using System.Globalization;
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>One board cell: a column of block tiles under a number label.</summary>
public sealed class StackManager : Behaviour
{
    public int x = -1;
    public float y = -1;
    public int initial_x = -1;
    public int initial_y = -1;
    public int color = -1;
    public string type = "0";
    public int value;
    public bool empty;
    public int step;
    public bool rotate = true;
    public int move_time;
    public bool move_lock;
    public SequenceHandle? IE_movestackdown;
    public SceneObject? label_num;
    public SceneObject? top_block;

    private Text3D? _label_text;
    private int _shown_value = int.MinValue;

    /// <summary>The stack's squash on a hit (view only).</summary>
    internal Punch? Punch { get; private set; }

    public override void Start()
    {
        move_time = 25;
        Punch = Owner.GetComponent<Punch>();
        label_num = Owner.FindChild("l_num");
        top_block = Owner.ChildCount > 0 ? Owner.GetChild(Owner.ChildCount - 1) : null;
        _label_text = label_num?.GetComponent<Text3D>();
    }

    public override void Update()
    {
        // The text only changes with the value, so it is formatted only then.
        if (_label_text != null && value != _shown_value)
        {
            _shown_value = value;
            _label_text.Text = label_text(value);
        }

        var pos = Owner.Position;
        if (value <= 0)
        {
            Scene.Destroy(Owner);
            return;
        }
        if (label_num != null)
        {
            var lp = label_num.Position;
            // Stacks whose blocks fell off the end of the board; not while they still stand on it.
            bool standing = lp.Y < 0.2f && pos.Z > -5.5f;
            if (!standing && lp.Y + pos.Y < -25f)
            {
                Scene.Destroy(Owner);
                return;
            }
            if (SceneObject.Exists(top_block))
                label_num.Position = new Vector3(lp.X, top_block!.Position.Y + 0.51f, lp.Z);
        }
    }

    /// <summary>The label of a stack value: "9999", "15k", "2m".</summary>
    public static string label_text(int value)
    {
        if (value >= 1000000) return (value / 1000000).ToString(CultureInfo.InvariantCulture) + "m";
        if (value >= 10000) return (value / 1000).ToString(CultureInfo.InvariantCulture) + "k";
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Starts the endless back-and-forth motion of a moving cell kind (1 away, 2 towards, 3 right, 4 left).</summary>
    public void MovingStackTrigger(int direction)
    {
        // The row generator starts the motion before the stack's first frame; with its steps set now the stack
        // moves in step with a star started at the same moment.
        if (move_time <= 0) move_time = 25;
        StartSequence(MovingStack(direction));
    }

    public IEnumerator<Wait> MovingStack(int direction)
    {
        Vector3 axis = direction switch
        {
            1 => Vector3.UnitZ,
            2 => -Vector3.UnitZ,
            3 => Vector3.UnitX,
            4 => -Vector3.UnitX,
            _ => Vector3.Zero,
        };
        if (axis == Vector3.Zero)
        {
            yield return Wait.Frame;
            yield break;
        }
        // A step count of 0 would never yield; wait until one is set.
        while (move_time <= 0) yield return Wait.Frame;
        while (true)
        {
            for (int i = 0; i < move_time; i++)
            {
                Owner.Position += axis * (1f / move_time);
                yield return Wait.ForSeconds(0.02f);
            }
            for (int i = 0; i < move_time; i++)
            {
                Owner.Position -= axis * (1f / move_time);
                yield return Wait.ForSeconds(0.02f);
            }
        }
    }

    /// <summary>After a break: sink by one block height over ten frames, unless already sinking.</summary>
    public void MovingStackDownTrigger()
    {
        if (move_lock) return;
        move_lock = true;
        IE_movestackdown = StartSequence(MoveStackDownByOne());
    }

    public IEnumerator<Wait> MoveStackDownByOne()
    {
        for (int i = 0; i < 10; i++)
        {
            var p = Owner.Position;
            Owner.Position = new Vector3(p.X, p.Y - 0.05f, p.Z);
            yield return Wait.Frame;
        }
        move_lock = false;
    }

    /// <summary>Ends a step-down wherever it got to.</summary>
    public void StopMovingStackDownTrigger()
    {
        IE_movestackdown?.Stop();
        move_lock = false;
    }

    /// <summary>A hit: every block tile of the stack flashes.</summary>
    public void StackFlushTrigger()
    {
        for (int i = 0; i < Owner.ChildCount; i++)
        {
            var child = Owner.GetChild(i);
            if (child.Name != "l_num") StartSequence(StackFlash(child));
        }
    }

    public IEnumerator<Wait> StackFlash(SceneObject child)
    {
        if (child.ChildCount == 0) yield break;
        var block = child.GetChild(0);
        var renderer = block.GetComponent<MeshRenderer>();
        var manager = block.GetComponent<BlockManager>();
        if (renderer == null || manager == null) yield break;

        var ini = manager.initial_color;
        renderer.Color = new Color(MathF.Min(2f * ini.R, 1f), MathF.Min(2f * ini.G, 1f), MathF.Min(2f * ini.B, 1f), 1f);
        for (int i = 0; i < 10; i++)
        {
            if (!SceneObject.Exists(child) || !SceneObject.Exists(block)) yield break;
            var cur = renderer.Color;
            float f = 0.1f * i;
            renderer.Color = new Color(cur.R + (ini.R - cur.R) * f, cur.G + (ini.G - cur.G) * f, cur.B + (ini.B - cur.B) * f, 1f);
            yield return Wait.Frame;
        }
    }
}
