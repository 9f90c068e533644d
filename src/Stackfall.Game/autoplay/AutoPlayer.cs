using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>What one level end looked like to the bot.</summary>
public readonly record struct LevelResult(int Level, bool Won, int SecondChances, int Score, int Gems, long Frames)
{
    public override string ToString() =>
        $"level={Level} result={(Won ? "won" : "lost")} second_chances={SecondChances} score={Score} gems={Gems} frames={Frames}";
}

/// <summary>
/// A bot that plays through the same controls as a player: before each frame it sets the pointer
/// (presses play, drags at the stack nearest the losing line, takes second chances, goes on after wins).
/// </summary>
public sealed partial class AutoPlayer
{
    public AutoPlayer(Scene scene, int maxLevels = 0)
    {
        Scene = scene;
        MaxLevels = maxLevels;
    }

    public Scene Scene { get; }

    /// <summary>Stop after this many level ends (0: never).</summary>
    public int MaxLevels { get; }

    public List<LevelResult> Results { get; } = new();

    public bool Finished => MaxLevels > 0 && Results.Count >= MaxLevels;

    // Placeholder: issue 5 fills in the play, issue 6 the level ends (HandleLevelEnd in AutoPlayer.LevelEnd.cs).
    /// <summary>Sets the input for the coming frame.</summary>
    public void BeforeFrame() { }

    partial void HandleLevelEnd(GameManager gm);
}
