using System.Reflection;
using Stackfall.Game;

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
        using var host = GameFixture.Host(level: 4, record: r => { r.SetInt(PlayerKeys.session_count, 1); r.SetInt(PlayerKeys.gem, 33); });
        var gm = host.Manager();
        Assert.Equal(new MatchSummary(4, MatchState.MainScreen, 0, 33), gm.Summary);
        Assert.True(host.Click("b_play"));
        gm.score = 12;
        Assert.Equal(new MatchSummary(4, MatchState.Playing, 12, 33), gm.Summary);
    }
}
