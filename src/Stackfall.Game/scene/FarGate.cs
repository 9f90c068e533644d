namespace Stackfall.Game;

/// <summary>
/// Where the gate at the board's far end stands, for the eye only: the scene holds no part of it and nothing collides
/// with it. It stands just beyond the farthest row, low enough to be seen below the heads-up labels in every window
/// the lens frames: on the main screen beyond the first rows, in play beyond the row where new rows drop in. Balls
/// that leave the board fade out in its dark doorway; the board is not drawn past its back, so what the game does
/// beyond it (a ball taken back to the middle) happens out of sight.
/// </summary>
public static class FarGate
{
    /// <summary>The middle of the posts and the beam, along the board: beyond the first rows, and beyond the row new rows drop in at.</summary>
    public const float MainZ = 6.45f, PlayZ = 9.35f;

    /// <summary>The posts' and the beam's depth along the board.</summary>
    public const float Depth = 0.4f;

    /// <summary>The doorway's dark back stands this far beyond the gate's middle; the board ends there.</summary>
    public const float BackOffset = 0.35f;

    /// <summary>The beam's underside (balls fly well below it) and its top, above the board.</summary>
    public const float BeamBottom = 0.56f, BeamTop = 0.84f;

    /// <summary>The posts stand on the side rims, whose middle lies this far out and whose top is this high.</summary>
    public const float PostX = 5.25f, RimTop = 0.35f, PostWidth = 0.5f;

    /// <summary>How fast the gate slides back when play starts, in board units a second: ahead of the rows dropping in.</summary>
    public const float SlideSpeed = 16f;

    /// <summary>Where the gate stands for this state of the game: beyond the first rows until play starts.</summary>
    public static float ZFor(MatchState state) => state == MatchState.MainScreen ? MainZ : PlayZ;

    /// <summary>Where the gate stands for the game as it is now (the main screen's place when there is no game).</summary>
    public static float ZFor(GameManager? game) => ZFor(game?.state ?? MatchState.MainScreen);

    /// <summary>The gate's front face, where balls start to fade.</summary>
    public static float Front(float z) => z - Depth * 0.5f;

    /// <summary>The doorway's back, where the board ends and a ball is gone.</summary>
    public static float Back(float z) => z + BackOffset;
}
