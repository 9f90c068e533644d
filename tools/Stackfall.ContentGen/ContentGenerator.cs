using System.Globalization;
using System.Text;
using Stackfall.Game;

namespace Stackfall.ContentGen;

/// <summary>One generated level: its two catalogue lines and what its numbers were solved from.</summary>
public sealed record GeneratedLevel(int Level, string FirstLine, string SecondLine, double AimedUnit, float Fullness);

/// <summary>
/// Makes the three catalogues. Pure and deterministic: the same design always gives the same text, which is how a
/// test proves the checked-in files are this generator's output.
/// levels.txt ends with a newline (the game reads it as one empty, unused line after the last level); themes.txt
/// and balls.txt do not, because every theme line counts as a theme.
/// </summary>
public static class ContentGenerator
{
    private const double NumberScale = 2_000_000;

    public static string Levels() => Levels(LevelDesign.Default);

    public static string Levels(LevelDesign design)
    {
        var sb = new StringBuilder(design.LevelCount * 2 * 250);
        for (var level = 1; level <= design.LevelCount; level++)
        {
            var g = Level(design, level);
            sb.Append(g.FirstLine).Append('\n').Append(g.SecondLine).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>One level, as it appears in levels.txt; levels do not depend on each other.</summary>
    public static GeneratedLevel Level(LevelDesign design, int level)
    {
        var (first, second) = LevelBuilder.Build(design, level);
        var matrix = LevelCatalogue.BuildMatrix(first, second, boss: level % 10 == 9);
        var fullness = FullnessFactor(matrix);

        var rng = new Rng(Rng.Mix(design.Seed ^ 0xD1FF, (ulong)level));
        var wave = design.UnitDecadeWave * ((level % 10) - 4.5) / 4.5;
        var spread = 2 * (level * 0.6180339887498949 % 1.0) - 1;
        var unit = design.UnitAt(level) * (1 + wave) * (1 + design.UnitJitter * spread);

        // D = (d1 + d2) / 2,000,000 x rating x fullness, solved for d1 + d2; the two lines share it unevenly.
        var total = Math.Max(2, (int)Math.Round(unit * NumberScale / (design.ReferenceRating * fullness)));
        var d1 = Math.Clamp((int)Math.Round(total * (0.5 + 0.08 * (2 * rng.NextDouble() - 1))), 1, total - 1);
        var d2 = total - d1;
        return new GeneratedLevel(level,
            first + ";" + d1.ToString(CultureInfo.InvariantCulture),
            second + ";" + d2.ToString(CultureInfo.InvariantCulture),
            unit, fullness);
    }

    /// <summary>The game's fullness factor over rows 0..16: 6 over the mean weighted count of the occupied cells.</summary>
    public static float FullnessFactor(string[] matrix)
    {
        var cells = 0;
        var weight = 0f;
        for (var r = 0; r < LevelCatalogue.BoardRows; r++)
        {
            foreach (var cell in matrix[r].Split(','))
            {
                var kind = cell[0];
                var n = CellCode.Count(cell);
                if (n >= 1)
                {
                    cells++;
                    weight += n;
                }
                if (kind == '9') weight += 2 * n;
                else if (kind is '2' or '3') weight += 0.1f * n;
            }
        }
        return 6f / (weight / cells);
    }

    /// <summary>The strength unit a level gets at a given rating: what the game computes at start-up.</summary>
    public static float StrengthUnit(string firstLine, string secondLine, int level, float rating)
    {
        var matrix = LevelCatalogue.BuildMatrix(firstLine, secondLine, boss: level % 10 == 9);
        float sum = LevelCatalogue.DifficultyNumber(firstLine) + LevelCatalogue.DifficultyNumber(secondLine);
        return sum / (float)NumberScale * rating * FullnessFactor(matrix);
    }

    public static string Themes() => string.Join('\n', ThemeTable.Themes.Select(t => t.Line));

    /// <summary>
    /// 35 bright colours: hues evenly round the wheel, neighbours in hue told apart by saturation, taken in steps of
    /// 13 hues (about 134 degrees) so that each speed upgrade looks clearly new.
    /// </summary>
    public static string Balls()
    {
        var n = CatalogueValidator.BallColours;
        var lines = new string[n];
        for (var i = 0; i < n; i++)
        {
            var k = i * 13 % n;
            var hue = (48 + k * 360.0 / n) % 360;
            lines[i] = Hex(HsvToRgb(hue, k % 2 == 0 ? 0.78 : 0.5, 1.0));
        }
        return string.Join('\n', lines);
    }

    private static (int R, int G, int B) HsvToRgb(double h, double s, double v)
    {
        var c = v * s;
        var x = c * (1 - Math.Abs(h / 60 % 2 - 1));
        var m = v - c;
        var (r, g, b) = (int)(h / 60) switch
        {
            0 => (c, x, 0.0),
            1 => (x, c, 0.0),
            2 => (0.0, c, x),
            3 => (0.0, x, c),
            4 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        static int Byte(double f) => (int)Math.Round(Math.Clamp(f, 0, 1) * 255);
        return (Byte(r + m), Byte(g + m), Byte(b + m));
    }

    private static string Hex((int R, int G, int B) c) => $"{c.R:X2}{c.G:X2}{c.B:X2}";
}
