using System.Reflection;
using Stackfall.Game;
using Stackfall.Tests.Game.Play;

namespace Stackfall.Tests.Game.Setup;

public sealed class GameManagerSurfaceTests
{
    // The match's state is the game's own: hosts and tools read the summary and may stop the sequences, nothing more.
    [Fact]
    public void The_match_controller_exposes_no_public_mutable_field()
    {
        var mutable = typeof(GameManager)
            .GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsLiteral && !(f.IsInitOnly && (f.FieldType.IsValueType || f.FieldType == typeof(string))))
            .Select(f => f.Name)
            .ToArray();
        Assert.Empty(mutable);
    }

    [Fact]
    public void The_summary_follows_the_match()
    {
        using var host = PlayFixture.Level(1, gem: 33);
        var gm = host.Manager();
        Assert.Equal(new MatchSummary(1, MatchState.MainScreen, 0, 33), gm.Summary);
        Assert.True(host.Click("b_play"));
        // The score the balls earn, as it stands.
        Assert.True(host.RunUntil(() => gm.score > 0, 60 * 30));
        Assert.Equal(new MatchSummary(1, MatchState.Playing, gm.score, host.Record().GetInt(PlayerKeys.gem)), gm.Summary);
    }
}
