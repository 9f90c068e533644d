using Stackfall.Engine;

namespace Stackfall.Desktop.Hosting;

public sealed partial class BenchmarkScenes
{
    /// <summary>
    /// The heavy scene as a frame driver from the start: the game runs its first <paramref name="frames"/> frames as it
    /// would (under <paramref name="before"/>, if any), then the scene is built and drives every frame after.
    /// </summary>
    public static IFrameDriver HeavyAfter(Scene scene, int frames, IFrameDriver? before) => new Delayed(scene, frames, before);

    private sealed class Delayed(Scene scene, int frames, IFrameDriver? before) : IFrameDriver
    {
        private int _seen;
        private BenchmarkScenes? _heavy;

        public void BeforeFrame()
        {
            if (_heavy == null && _seen++ == frames) _heavy = BuildHeavy(scene);
            if (_heavy != null) _heavy.BeforeFrame();
            else before?.BeforeFrame();
        }
    }
}
