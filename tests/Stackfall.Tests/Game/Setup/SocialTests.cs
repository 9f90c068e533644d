/*
 * Checks how the game uses the social service: its start-up, its failure, and the hide and show
 * notices that stop and resume time. LocalSocialService stands behind the interface, and the tests
 * cast to it to read counters or force a failure. Callbacks and notices take effect in a later
 * host.Step, so the tests step once after causing one. The service outlives scene reloads while
 * the managers don't, which makes the handler's ownership matter.
 */
using System.Runtime.CompilerServices;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Setup;

public class SocialTests
{
    [Fact]
    public void Social_sdk_starts_once_and_later_scene_loads_report_an_activation()
    {
        using var host = GameFixture.Host();
        var social = (LocalSocialService)host.Services.Social;
        Assert.False(social.IsInitialized); // its callback comes later, on the main thread

        host.Step();
        Assert.True(social.IsInitialized);
        Assert.Equal(1, social.ActivationCount); // reported by the init callback

        // The reload is only requested here and happens in the next step. The new scene finds the
        // service initialised and reports the second activation itself.
        host.Scene.RequestReload();
        host.Step();
        Assert.Equal(2, host.Scene.LoadCount);
        Assert.Equal(2, social.ActivationCount);

        // The hide notice given at the first start still reaches the game after the reload.
        social.ReportVisibility(false);
        host.Step();
        Assert.Equal(0f, host.Scene.Time.TimeScale);
        social.ReportVisibility(true);
        host.Step();
        Assert.Equal(1f, host.Scene.Time.TimeScale);
    }

    [Fact]
    public void The_service_keeps_only_the_live_scene_so_past_managers_are_collected_and_never_told()
    {
        using var host = GameFixture.Host();
        var social = (LocalSocialService)host.Services.Social;
        // Replaces the scene's collection hook with an empty one; the test forces its own
        // collections further down.
        host.Scene.CollectGarbage = static () => { };
        host.Step();
        // Weak references, because a plain list of managers would itself keep them alive.
        var past = new List<WeakReference<GameManager>>();
        for (int load = 0; load < 4; load++)
        {
            // Taken before the reload, so the list holds the four replaced managers and not the
            // live one.
            past.Add(Weak(host));
            host.Scene.RequestReload();
            host.Step();
        }
        // Objects with finalizers are freed only by a collection after the finalizers have run,
        // hence the wait and the further collection.
        for (int i = 0; i < 3; i++) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(past, w => Assert.False(w.TryGetTarget(out _), "a past scene's manager is still reachable"));

        var live = host.Manager();
        Assert.True(social.HasHideHandler);
        social.ReportVisibility(false);
        host.Step();
        Assert.Equal(0f, live.Scene.Time.TimeScale);
        social.ReportVisibility(true);
        host.Step();
        Assert.Equal(1f, live.Scene.Time.TimeScale);

        // The scene's end lets go of its handler.
        host.Dispose();
        Assert.False(social.HasHideHandler);
    }

    /// <summary>
    /// Must not be inlined: the strong reference to the manager then ends with this frame and can't
    /// linger in the calling test, where it would keep the manager reachable.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<GameManager> Weak(GameHost host) => new(host.Manager());

    [Fact]
    public void Failed_social_start_up_is_logged_and_the_game_goes_on()
    {
        using var host = GameFixture.Host();
        var social = (LocalSocialService)host.Services.Social;
        // Set before the first frame, since the init callback arrives only then.
        social.FailInit = true;

        host.RunFrames(5);

        Assert.True(host.Scene.Log.Contains("ZEP-Social-Initialisation Failed!"));
        Assert.Equal(0, social.ActivationCount);
        Assert.Equal(1f, host.Scene.Time.TimeScale);
    }

    [Fact]
    public void While_the_sdk_hides_the_game_time_stands_still()
    {
        using var host = GameFixture.Host(2);
        var social = host.Services.Social;
        host.Step();
        // Drops one row and follows the lowest tile of its first stack.
        var tile = GameFixture.Tiles(Board.RowGeneratorTests.Build(host, GameFixture.Row("11"), drop: true)[0])[0];
        host.RunFrames(10);
        float height = tile.Position.Y;
        // Confirms that the tile is still in the air; a landed one would stand still without any
        // pause.
        Assert.True(height is > 0f and < 8f);

        social.ReportVisibility(false);
        host.Step();
        Assert.Equal(0f, host.Scene.Time.TimeScale);
        host.RunFrames(30);
        // Compared exactly, since 30 frames at time scale 0 must not move the tile at all.
        Assert.Equal(height, tile.Position.Y);

        social.ReportVisibility(true);
        host.Step();
        Assert.Equal(1f, host.Scene.Time.TimeScale);
        host.RunFrames(40);
        Assert.Equal(0f, tile.Position.Y);
    }
}
