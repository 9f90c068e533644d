using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Engine.Storage;

namespace Stackfall.Game;

/// <summary>Wires the game into an engine scene: templates, catalogues, sound lengths, the layout.</summary>
public static class StackfallGame
{
    /// <summary>The shipped catalogues and font, copied next to the program.</summary>
    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Registers everything the scene needs before its first load.</summary>
    public static void Setup(Scene scene, CatalogueSet catalogues, IWindowControl window)
    {
        scene.Set(catalogues);
        scene.Set(new Overlays(scene.Time, window));
        Templates.Register(scene);
        scene.Physics.Layers.SetName(Layers.BoardBack, "BoardBack");
        scene.Physics.Layers.SetName(Layers.Balls, "Balls");
        scene.Physics.Layers.SetName(Layers.LosePlatform, "LosePlatform");
        scene.Physics.Layers.SetName(Layers.Blocks, "Blocks");
        scene.Physics.Layers.SetName(Layers.StarFloor, "StarFloor");
        scene.Physics.Layers.SetName(Layers.ReleasedBlocks, "ReleasedBlocks");
        scene.Physics.Layers.SetName(Layers.Stars, "Stars");
        foreach (var (clip, seconds) in SoundLengths) scene.Audio.SetClipLength(clip, seconds);
    }

    /// <summary>How long each of the game's sounds lasts (see <see cref="SoundBank"/>).</summary>
    public static (string Clip, float Seconds)[] SoundLengths => SoundBank.Lengths;

    /// <summary>Builds the scene and the overlay screens above it; runs at every load.</summary>
    public static void Layout(Scene scene)
    {
        var context = Context(scene);
        var gm = SceneLayout.Build(scene, context);
        FeelLayout.Build(scene, gm);
        AimInput.Build(scene, gm);
        OverlayLayout.Build(scene, context, gm);
    }

    /// <summary>The match of the scene's current load, for the hosts, the benchmark and the tools; none before the first.</summary>
    public static GameManager? Match(Scene scene) => scene.TryGet<GameContext>()?.Match;

    // Made at the first load from what the host and the set-up registered, then handed down by the layout.
    internal static GameContext Context(Scene scene)
    {
        var context = scene.TryGet<GameContext>();
        if (context == null)
        {
            context = new GameContext(scene.Get<Engine.Services.ServiceSet>(), scene.Get<CatalogueSet>(), scene.Get<Overlays>());
            scene.Set(context);
        }
        return context;
    }

    /// <summary>
    /// The game's one composition root: the scene (seed, log, record store), the services the options ask for (the given
    /// set, else the factory's, else fresh local ones), the window the game asks things of (a headless one when none),
    /// the catalogues (the shipped ones when none), and the host that steps them.
    /// </summary>
    public static GameHost CreateHost(GameHostOptions? options = null, CatalogueSet? catalogues = null, IWindowControl? window = null)
    {
        options ??= new GameHostOptions();
        catalogues ??= CatalogueSet.Load(DefaultContentDir);
        var scene = new Scene(options.Seed, options.Log ?? new GameLog(), options.Store ?? new MemoryPreferenceStore())
        {
            ScreenSize = options.ScreenSize,
        };
        scene.Input.Platform = options.Platform;
        var services = options.Services ?? options.CreateServices?.Invoke(scene.Dispatcher) ?? ServiceSet.CreateLocal(scene.Dispatcher, scene.Log, options.DataDir);
        window ??= new HeadlessWindow();
        return new GameHost(options, scene, services, s => Setup(s, catalogues, window), Layout);
    }
}
