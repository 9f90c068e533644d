namespace Stackfall.Game.Replays;

/// <summary>A file that is no replay this build can read: damaged, cut short, of another format version, too large.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }

    public ReplayFormatException(string message, Exception inner) : base(message, inner) { }
}
