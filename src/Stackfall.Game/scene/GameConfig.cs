namespace Stackfall.Game;

/// <summary>Configuration values of the services (not secrets: the local video service only echoes them in its log).</summary>
public static class GameConfig
{
    public static string VideoAppId => Environment.GetEnvironmentVariable("STACKFALL_VIDEO_APP_ID") ?? "stackfall-desktop";
    public static string VideoUnitId => Environment.GetEnvironmentVariable("STACKFALL_VIDEO_UNIT_ID") ?? "stackfall-rewarded";
}
