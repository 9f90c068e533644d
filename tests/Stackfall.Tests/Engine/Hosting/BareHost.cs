using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Engine.Storage;

namespace Stackfall.Tests.Engine.Hosting;

/// <summary>The engine's host composed as a test needs it: a scene of the options, fresh local services in memory.</summary>
internal static class BareHost
{
    public static GameHost Create(GameHostOptions options, Action<Scene> setup, Action<Scene> layout)
    {
        var scene = new Scene(options.Seed, options.Log ?? new GameLog(), options.Store ?? new MemoryPreferenceStore()) { ScreenSize = options.ScreenSize };
        scene.Input.Platform = options.Platform;
        return new GameHost(options, scene, ServiceSet.CreateLocal(scene.Dispatcher, scene.Log, options.DataDir), setup, layout);
    }
}
