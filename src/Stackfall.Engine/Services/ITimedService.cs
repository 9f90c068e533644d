namespace Stackfall.Engine.Services;

/// <summary>A service that needs real (unscaled) time; the engine calls it once per frame.</summary>
public interface ITimedService
{
    /// <summary>Advances the service by one frame of unscaled time.</summary>
    void Update(float unscaledDeltaTime);
}
