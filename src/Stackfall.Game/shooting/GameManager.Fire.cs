/*
 * Fires the balls: shoot_ball runs as an endless sequence and has launch_ball build one ball per
 * active cannon. Angles, speed, delay and colour are read afresh for each volley, so a change
 * takes effect at the next one.
 */
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    internal float ball_speed;
    internal float ball_delay;
    internal Color color_ball;

    /// <summary>The endless firing: one volley per ball_delay, three balls on triple-cannon levels.</summary>
    internal IEnumerator<Wait> shoot_ball()
    {
        while (true)
        {
            launch_ball(Cannon, aim_angle);
            if (triple_cannon_stage)
            {
                launch_ball(Cannon2, aim_angle2);
                launch_ball(Cannon3, aim_angle3);
            }
            yield return Wait.ForSeconds(ball_delay);
        }
    }

    private void launch_ball(SceneObject cannon, float angle)
    {
        var ball = Scene.Instantiate("Prefabs/Ball");
        ball.GetComponent<MeshRenderer>()!.Color = color_ball;
        // The trail must sit on the prefab's first child, where BallManager looks for it too;
        // without it this throws.
        var trail = ball.GetChild(0).GetComponent<TrailRenderer>()!;
        trail.StartColor = new Color(color_ball.R, color_ball.G, color_ball.B, 0.5f);
        trail.EndColor = new Color(color_ball.R, color_ball.G, color_ball.B, 0f);
        var c = cannon.Position;
        ball.Position = new Vector3(c.X, c.Y + 0.15f, c.Z);
        // Within +-75 degrees the horizontal size of the impulse is ball_speed.
        float t = DetMath.Tan(angle * 3.1415927f / 180f);
        // At 45 degrees and speed 10, t is 1 and s about 7.07: the impulse (7.07, 0, 7.07) is 10
        // long.
        float s = ball_speed / MathF.Sqrt(t * t + 1f);
        ball.GetComponent<Rigidbody>()!.AddImpulse(new Vector3(t * s, 0f, s));
    }
}
