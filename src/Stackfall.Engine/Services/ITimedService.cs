namespace Stackfall.Engine.Services;

/// <summary>A service that counts time; the host calls it once per frame with the game's time (nothing while paused).</summary>
public interface ITimedService
{
    /// <summary>Advances the service by one frame of the game's time.</summary>
    void Update(float deltaTime);
}
