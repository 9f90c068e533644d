/*
 * Creates one child object per clip under a common root and hands back their sound sources as
 * fields.
 */
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>The match's sound sources, one per sound of the <see cref="SoundBank"/> it plays, under the scene's "Sounds".</summary>
public sealed class GameSounds
{
    /// <summary>
    /// Null until Build's initializer fills them; the null! only quiets the compiler, so a new
    /// field needs its own line there.
    /// </summary>
    internal SoundSource s_hit = null!, s_button = null!, s_win = null!, s_lose = null!;
    internal SoundSource s_warning = null!, s_secondchance = null!, s_featureButton = null!;

    internal static GameSounds Build(Scene s)
    {
        var root = s.CreateObject("Sounds");
        // The clip name doubles as the object's name: SoundBank.Hit yields an object "s_hit" whose
        // source has Clip "s_hit".
        SoundSource Sound(string clip) => s.CreateObject(clip, root).AddComponent(new SoundSource { Clip = clip });
        return new GameSounds
        {
            s_hit = Sound(SoundBank.Hit),
            s_button = Sound(SoundBank.Button),
            s_win = Sound(SoundBank.Win),
            s_lose = Sound(SoundBank.Lose),
            s_warning = Sound(SoundBank.Warning),
            s_secondchance = Sound(SoundBank.SecondChance),
            s_featureButton = Sound(SoundBank.FeatureButton),
        };
    }
}
