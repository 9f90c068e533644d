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

    // TODO(issue 3): first frame, every frame, MovingStackTrigger, MovingStackDownTrigger, StopMovingStackDownTrigger, StackFlushTrigger.
    public void MovingStackTrigger(int direction) => throw new NotImplementedException();
    public void MovingStackDownTrigger() => throw new NotImplementedException();
    public void StopMovingStackDownTrigger() => throw new NotImplementedException();
    public void StackFlushTrigger() => throw new NotImplementedException();
}
