namespace Stackfall.Game;

// The feedback layer the layout hands the match controller (see FeelLayout).
public sealed partial class GameManager
{
    internal GemFlights GemFlights = null!;
    internal Celebration Celebration = null!;
}
