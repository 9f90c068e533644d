using Stackfall.Engine;
using Stackfall.Engine.Physics;

namespace Stackfall.Game;

/// <summary>A star riding on its stack until the stack is gone; then it falls and waits for a ball.</summary>
public sealed class StarManager : Behaviour
{
    public SceneObject? parent_stack;
    public SceneObject? parent_stack_top;
    public int parent_stack_count;
    public bool collider_enabled;

    public override void Start()
    {
        if (SceneObject.Exists(parent_stack) && parent_stack!.ChildCount > 0)
        {
            parent_stack_count = parent_stack.ChildCount;
            parent_stack_top = parent_stack.GetChild(0);
        }
    }

    // While riding, the star is drawn at the back of its cell and the stack's number at the front, so both read
    // (view only: where the star is for the game does not change).
    private static readonly System.Numerics.Vector3 StarShown = new(0f, 0.05f, 0.3f), NumberShown = new(0f, 0f, -0.18f);
    private MeshRenderer? _mesh;
    private Text3D? _number;

    public override void Update()
    {
        if (!SceneObject.Exists(parent_stack))
        {
            if (_mesh != null) _mesh.ViewOffset = System.Numerics.Vector3.Zero;
            if (collider_enabled) return;
            // Released once: it may now fall and roll along the board, never sideways.
            if (Owner.ChildCount == 0) return;
            var soft = Owner.GetChild(0);
            var body = soft.GetComponent<Rigidbody>();
            if (body != null) body.Constraints = AxisLock.PositionX;
            var collider = soft.GetComponent<SphereCollider>();
            if (collider != null) collider.ColliderEnabled = true;
            collider_enabled = true;
            return;
        }
        if (parent_stack_top == null) Start();
        if (parent_stack_top == null) return;
        // Above the centre of the stack's cell, just under its number label.
        var s = parent_stack!.Position;
        var t = parent_stack_top.Position;
        Owner.Position = new System.Numerics.Vector3(s.X + 0.5f, t.Y - 0.1f, s.Z - 0.5f);
        _mesh ??= Owner.ChildCount > 0 ? Owner.GetChild(0).GetComponent<MeshRenderer>() : null;
        _number ??= parent_stack_top.GetComponent<Text3D>();
        if (_mesh != null) _mesh.ViewOffset = StarShown;
        if (_number != null) _number.ViewOffset = NumberShown;
    }
}
