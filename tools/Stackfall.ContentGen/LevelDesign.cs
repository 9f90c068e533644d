using Stackfall.Game;

namespace Stackfall.ContentGen;

/// <summary>
/// Every knob of the level catalogue in one place, so the autoplayer can tune them. Curves are by level number.
/// Changing a knob changes the checked-in levels.txt; regenerate it with the ContentGen tool.
/// </summary>
public sealed record LevelDesign
{
    public static LevelDesign Default { get; } = new();

    public ulong Seed { get; init; } = 0x5AC4_F411_C0DEUL;
    public int LevelCount { get; init; } = LevelCatalogue.Period - 1;

    // The strength unit D = (d1 + d2) / 2,000,000 x rating x fullness. The difficulty numbers are solved from the
    // D a level aims at, for the rating a fresh player has after winning level 1.
    public double ReferenceRating { get; init; } = 11000;
    public Curve Unit { get; init; } = Curve.LogLog((1, 0.9), (10, 1.1), (50, 1.2), (200, 1.5), (1000, 1.65), (9849, 2.0));

    /// <summary>Spread of D around the curve, as a fraction; a golden-ratio sequence, so any run of levels averages out.</summary>
    public double UnitJitter { get; init; } = 0.05;

    /// <summary>D dips after each boss and climbs towards the next: the fraction either side of the curve.</summary>
    public double UnitDecadeWave { get; init; } = 0.02;

    // Stage factors of the game already scale blocks (bonus 0.7, speed 0.4, triple cannon 2.4); these scale D on top.
    // Set from careers: three cannons outgun 2.4 times the strength (nearly every first try was won), a boss was the
    // hardest level of its decade by far; bonus and speed levels stay the easy breathers between.
    public double BonusUnitScale { get; init; } = 1.0;
    public double SpeedUnitScale { get; init; } = 1.1;
    public double TripleCannonUnitScale { get; init; } = 1.1;
    public double BossUnitScale { get; init; } = 0.92;

    /// <summary>Levels ending in 8 turn plain squares into octagons, whose slanted sides send balls astray.</summary>
    public double OctagonUnitScale { get; init; } = 0.93;

    /// <summary>Triple-cannon levels carry more stacks: factor on the density curve.</summary>
    public double TripleCannonDensityScale { get; init; } = 1.1;

    /// <summary>Share of occupied cells a level aims at.</summary>
    public Curve Density { get; init; } = Curve.Linear((1, 0.22), (5, 0.26), (20, 0.31), (60, 0.35), (200, 0.38), (3000, 0.40));
    public double DensityJitter { get; init; } = 0.08;

    /// <summary>Density factor for board rows 12 to 16, the first five on the board, so early levels open gently.</summary>
    public Curve OpeningDensity { get; init; } = Curve.Linear((1, 0.5), (10, 0.7), (30, 1.0));

    /// <summary>Density factor of the rows before a boss.</summary>
    public double BossLeadDensity { get; init; } = 0.7;

    /// <summary>Lowest and highest count of an occupied cell.</summary>
    public Curve CountLow { get; init; } = Curve.Linear((1, 1), (60, 1), (300, 2));
    public Curve CountHigh { get; init; } = Curve.Linear((1, 3), (10, 4), (40, 5), (150, 6), (3000, 7));

    // First level of each kind; the shares below ramp up from there.
    public int BottomTrianglesFrom { get; init; } = 6;   // '4', '5'
    public int TopTrianglesFrom { get; init; } = 8;      // '2', '3'
    public int HexagonsFrom { get; init; } = 12;         // '9'
    public int FixedSquaresFrom { get; init; } = 17;     // '8'
    public int SideMoversFrom { get; init; } = 22;       // 'h', 'H'
    public int DepthMoversFrom { get; init; } = 28;      // 'v', 'V'

    /// <summary>Share of a pattern's corner cells cut into triangles, by levels since triangles came in.</summary>
    public Curve TriangleShare { get; init; } = Curve.Linear((0, 0.45), (15, 0.8));

    /// <summary>Share of plain cells turned into hexagons (which count double), by levels since they came in.</summary>
    public Curve HexagonShare { get; init; } = Curve.Linear((0, 0.04), (25, 0.10), (200, 0.16));

    /// <summary>Share of rows whose squares are the fixed kind, by levels since it came in.</summary>
    public Curve FixedRowShare { get; init; } = Curve.Linear((0, 0.2), (30, 0.35));

    /// <summary>Share of free-standing cells set moving, by levels since movers came in.</summary>
    public Curve MoverShare { get; init; } = Curve.Linear((0, 0.05), (20, 0.10), (300, 0.16));

    /// <summary>A bonus level stars every stack and holds 128 stars; every level keeps to it.</summary>
    public int MaxStacks { get; init; } = CatalogueValidator.MaxBonusStacks;

    public double UnitAt(int level) => Unit.At(level) * StageUnitScale(level);

    public double StageDensityScale(int level) => (level % 10) switch
    {
        1 or 7 when level >= 6 => TripleCannonDensityScale,
        _ => 1.0,
    };

    public double StageUnitScale(int level) => (level % 10) switch
    {
        9 => BossUnitScale,
        5 => BonusUnitScale,
        3 when level >= 11 => SpeedUnitScale,
        1 or 7 when level >= 6 => TripleCannonUnitScale,
        8 when level >= 11 => OctagonUnitScale,
        _ => 1.0,
    };
}
