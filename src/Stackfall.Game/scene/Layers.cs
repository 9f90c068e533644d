namespace Stackfall.Game;

/// <summary>
/// Physics layers of the scene. The ignore table of the start-up only makes sense with this assignment:
/// nothing that moves touches the board surface; balls bounce off the default-layer walls; stars land on their floor.
/// </summary>
public static class Layers
{
    /// <summary>Walls "Left", "Right" and the ball-return line "Bottom".</summary>
    public const int Default = 0;

    /// <summary>"BoardBack": the board surface, target of the aiming ray only.</summary>
    public const int BoardBack = 9;

    /// <summary>Balls: they ignore each other, the board, "LosePlatform" and the star floor.</summary>
    public const int Balls = 10;

    /// <summary>"LosePlatform", below and in front of the board's near end.</summary>
    public const int LosePlatform = 11;

    /// <summary>Blocks on the board.</summary>
    public const int Blocks = 12;

    /// <summary>The floor under the playing area on which stars land and rest; it ends at the board's near edge.</summary>
    public const int StarFloor = 13;

    /// <summary>Blocks released past the board's near edge; they fall onto "LosePlatform".</summary>
    public const int ReleasedBlocks = 14;

    /// <summary>Stars ("SoftStar").</summary>
    public const int Stars = 15;
}
