/*
 * Follows the music cue through a won level and then a lost one: menu music until play is tapped,
 * play music during the level, and menu music again once it ends.
 */
using Stackfall.Game;
using Stackfall.Tests.Game.Flow;

namespace Stackfall.Tests.Game.Feel;

public sealed class MusicCueTests
{
    [Fact]
    public void The_music_changes_at_the_level_start_and_at_its_end_won_or_lost()
    {
        using var f = FlowHost.Create(level: 3);
        f.Frames(1);
        Assert.Equal(MusicCue.MenuMusic, f.Scene.Audio.Music);
        f.Tap("b_play");
        Assert.Equal(MusicCue.PlayMusic, f.Scene.Audio.Music);
        f.PlayClearingTheBoard();
        f.Frames(1);
        Assert.Equal(MusicCue.MenuMusic, f.Scene.Audio.Music);

        f.WaitForNext();
        f.Tap("b_next");
        f.Frames(2);
        // Going on to the next level does not start the play music; only the tap on play does.
        Assert.Equal(MusicCue.MenuMusic, f.Scene.Audio.Music);
        f.Tap("b_play");
        Assert.Equal(MusicCue.PlayMusic, f.Scene.Audio.Music);
        f.PlayUntilLoss();
        f.Frames(1);
        Assert.Equal(MusicCue.MenuMusic, f.Scene.Audio.Music);
    }
}
