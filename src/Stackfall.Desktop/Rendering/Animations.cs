using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Desktop.Rendering;

/// <summary>How an animation clip moves its object right now; offsets are in clip units the caller scales.</summary>
public struct AnimPose
{
    public float Scale;
    public Vector2 Offset;
    public float Alpha;
    public float RotationDeg;

    public static AnimPose Identity => new() { Scale = 1f, Alpha = 1f };
}

/// <summary>The looping clips the game names ("pulse", "bounce", "swipe", "spin", "popup"), played on the host's clock.</summary>
public sealed class Animations
{
    private readonly Dictionary<AnimationComponent, (float Start, long Seen)> _started = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public float Time { get; private set; }

    /// <summary>Advances the clock once per drawn frame.</summary>
    public void Advance(float dt)
    {
        Time += dt;
        _frame++;
        // Forget clips of objects that stopped showing (hidden or destroyed) so a reload does not keep them alive.
        if (_frame % 600 == 0)
        {
            foreach (var pair in _started)
                if (pair.Value.Seen < _frame - 2) _started.Remove(pair.Key);
        }
    }

    /// <summary>The pose of an object's enabled animation, if it has one.</summary>
    public AnimPose Evaluate(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is AnimationComponent { Enabled: true } a) return Evaluate(a);
        return AnimPose.Identity;
    }

    public AnimPose Evaluate(AnimationComponent a)
    {
        // A clip restarts when its object shows again after being hidden.
        float start;
        if (_started.TryGetValue(a, out var s) && s.Seen >= _frame - 1) start = s.Start;
        else start = Time;
        _started[a] = (start, _frame);
        float t = (Time - start) * a.Speed;
        var pose = AnimPose.Identity;
        switch (a.Clip)
        {
            case "pulse":
            {
                float w = MathF.Sin(t * MathF.PI * 1.6f);
                pose.Scale = 1f + 0.05f * w;
                pose.Alpha = 0.62f + 0.38f * (0.5f + 0.5f * w);
                break;
            }
            case "bounce":
                pose.Offset = new Vector2(0f, MathF.Abs(MathF.Sin(t * MathF.PI * 1.4f)));
                break;
            case "swipe":
            {
                float phase = t * MathF.PI * 2f * 0.5f;
                pose.Offset = new Vector2(MathF.Sin(phase), 0f);
                pose.Scale = 1f - 0.07f * MathF.Max(0f, MathF.Cos(phase * 2f));
                break;
            }
            case "spin":
                pose.RotationDeg = t * 150f % 360f;
                break;
            case "popup":
            {
                const float grow = 0.28f, hold = 1.5f, fade = 0.4f;
                if (t < grow) pose.Scale = EaseOutBack(t / grow);
                else if (t > grow + hold) pose.Alpha = MathF.Max(0f, 1f - (t - grow - hold) / fade);
                break;
            }
        }
        return pose;
    }

    private static float EaseOutBack(float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = x - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
