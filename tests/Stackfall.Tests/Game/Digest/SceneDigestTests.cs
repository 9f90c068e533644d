using Stackfall.Game;
using Stackfall.Tests.Game.Flow;

namespace Stackfall.Tests.Game.Digest;

/// <summary>
/// The whole scene and the focus at each screen a player reaches from the main screen, against checked-in texts:
/// moving code between files and types must leave every control where it was, saying what it said.
/// Regenerate deliberately with STACKFALL_REGENERATE=1 dotnet test --filter SceneDigestTests.
/// </summary>
public sealed class SceneDigestTests
{
    // A player at level 3 with some gems, so the panels show prices they can and cannot pay.
    private static FlowHost Player()
    {
        var f = FlowHost.Create(level: 3, record: s => s.SetInt(PlayerKeys.gem, 150));
        f.Frames(30);
        return f;
    }

    public static TheoryData<string> Screens => new() { "main", "settings", "upgrades", "themes", "store", "win" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_shows_the_recorded_scene_and_focus(string screen)
    {
        using var f = Player();
        Reach(f, screen);
        Check(screen, SceneDigest.Describe(f.Scene));
    }

    private static void Reach(FlowHost f, string screen)
    {
        switch (screen)
        {
            case "main":
                break;
            case "settings":
                f.Tap("b_setting");
                break;
            case "upgrades":
                f.Tap("b_upgrade");
                break;
            case "themes":
                f.Tap("b_theme");
                break;
            case "store":
                f.Tap("b_storestar");
                break;
            case "win":
                // The bot aims and fires through the pointer, as a player does, until the level is won.
                var bot = new AutoPlayer(f.Scene, maxLevels: 1);
                f.Host.Driver = bot;
                Assert.True(f.Host.RunUntil(() => f.Gm.state == MatchState.Won, 30000), "the level was not won");
                f.Host.Driver = null;
                f.WaitForNext();
                break;
            default:
                throw new ArgumentException("no such screen: " + screen);
        }
        f.Frames(60);
    }

    private static void Check(string screen, string actual) =>
        RepoFiles.MatchOrRecord(RepoFiles.At("tests", "Stackfall.Tests", "Game", "Digest", "expected", screen + ".txt"),
            "# " + SceneDigest.Hash(actual) + "\n" + actual, "STACKFALL_REGENERATE");
}
