using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>What a hit and a break look like: view-only effects, never a change to the board or the score.</summary>
internal static class HitFeedback
{
    // The floating amount reads in the level bar's gold over any block colour.
    private static readonly Color AmountColour = new(1f, 0.9f, 0.45f);

    /// <summary>A hit: a spark where the ball touched, the stack squashes, the amount taken floats up from its number.</summary>
    public static void Hit(Scene scene, StackManager stack, Vector3 contact, Color blockColour, int amount)
    {
        scene.Effects.Spark(contact, Lighter(blockColour));
        stack.Punch?.Kick();
        var label = stack.label_num?.GetComponent<Text3D>();
        // A boss's number is on its badge (see Moments), so its amounts rise from there, clear of the heads-up labels.
        var top = label is { KeepInView: true } ? Moments.BossBadgePoint(label) + new Vector3(0f, 0.4f, 0f)
            : stack.label_num != null ? stack.label_num.Position : stack.Owner.Position + new Vector3(0.5f, 0.5f, -0.5f);
        // A little up the screen from the stack's own number, so the two never sit on each other.
        scene.Effects.Number(top + new Vector3(0f, 0.55f, 0.6f), amount, AmountColour, stack);
    }

    /// <summary>A break: a burst in the block's colour where the splash goes.</summary>
    public static void Break(Scene scene, Vector3 at, Color blockColour) => scene.Effects.Burst(at, blockColour);

    private static Color Lighter(Color c) => new(c.R + (1f - c.R) * 0.6f, c.G + (1f - c.G) * 0.6f, c.B + (1f - c.B) * 0.6f, 1f);
}
