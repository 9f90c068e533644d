using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>Destroys its object after a number of seconds (effects remove themselves).</summary>
public sealed class AutoDestroy : Behaviour
{
    public float seconds = 1.5f;
    private float _age;

    public override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= seconds) Scene.Destroy(Owner);
    }
}

/// <summary>
/// Extra pull on a falling star: with it a star dropped from height h lands in about sqrt(h) / 3 seconds,
/// the time its flight waits before collecting it.
/// </summary>
public sealed class ExtraGravity : Behaviour
{
    /// <summary>Added to the world's gravity (9.81) while the body may move vertically: 18 in all.</summary>
    public float extra = 18f - 9.81f;
    private Rigidbody? _body;

    public override void Start() => _body = Owner.GetComponent<Rigidbody>();

    public override void Update()
    {
        if (_body == null || !_body.UseGravity || _body.IsKinematic) return;
        if ((_body.Constraints & Engine.Physics.AxisLock.PositionY) != 0) return;
        var v = _body.Velocity;
        v.Y -= extra * Time.DeltaTime;
        _body.Velocity = v;
    }
}
