namespace Stackfall.Game;

/// <summary>Where a match stands; the numbers are those the game's summary line prints.</summary>
public enum MatchState
{
    /// <summary>The main screen over a board that already carries its first rows.</summary>
    MainScreen = 0,
    /// <summary>Aiming, firing, the board advancing.</summary>
    Playing = 1,
    /// <summary>The level is won: star rain, upgrades, next.</summary>
    Won = 2,
    /// <summary>A block reached the losing line: the second-chance screen.</summary>
    Lost = 3,
}
