using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    /// <summary>Counts a broken block, moves the level bar and bursts it into splashes (four around the boss).</summary>
    internal void block_splash_call(Vector3 pos, Color in_color, string type)
    {
        broken_block += 1;
        main.level_bar.Value = broken_block * 100f / total_block;
        services.Haptics.LightImpact();
        if (type != "B")
        {
            StartSequence(block_splash(pos, in_color));
            return;
        }
        // The boss covers several cells: splash around it, not at its corner.
        StartSequence(block_splash(new Vector3(pos.X + 0.5f, pos.Y, pos.Z - 2f), in_color));
        StartSequence(block_splash(new Vector3(pos.X + 1.5f, pos.Y, pos.Z - 2f), in_color));
        StartSequence(block_splash(new Vector3(pos.X + 2.5f, pos.Y, pos.Z - 1.5f), in_color));
        StartSequence(block_splash(new Vector3(pos.X - 0.5f, pos.Y, pos.Z - 1.5f), in_color));
    }

    /// <summary>One splash: a particle burst in the block's colour, removed after a second.</summary>
    internal IEnumerator<Wait> block_splash(Vector3 pos, Color in_color)
    {
        HitFeedback.Break(Scene, pos, in_color);
        var splash = Scene.Instantiate("Prefabs/Splash", pos);
        var particles = splash.GetComponent<ParticleSystem>();
        if (particles != null)
        {
            particles.Color = in_color;
            particles.Play();
        }
        yield return Wait.ForSeconds(1f);
        Scene.Destroy(splash);
    }
}
