/*
 * Turns a level number and a LevelDesign into two strings of board rows, drawn from a generator
 * seeded by the design's seed and the level. Build makes one instance per level and Run drives it:
 * MakeHalf yields a boolean mask for each half, Place turns it into plain squares with counts, and
 * KeepToStackLimit thins the board. The Add steps then turn plain squares into other kinds without
 * adding stacks, so an earlier step takes cells from the later ones. The steps share _kind, _count
 * and the _rng stream, which makes their order part of the result: one extra draw shifts the draws
 * after it.
 */
using System.Text;

namespace Stackfall.ContentGen;

/// <summary>
/// One level's 17 board rows. Each half (opening rows 9-16, closing rows 0-7) is drawn from a pattern family,
/// then counts follow a count style and the kinds the level has reached decorate the pattern.
/// </summary>
internal sealed class LevelBuilder
{
    private const int Rows = 17, Cols = 10, Separator = 8, Half = 8;
    private const char Empty = '0', Plain = '1';

    private readonly LevelDesign _design;
    private readonly int _level;
    private readonly char[,] _kind = new char[Rows, Cols];
    /// <summary>
    /// Zero exactly where _kind is Empty, otherwise 1 to 9; Place and Clear write both arrays
    /// together to keep it so.
    /// </summary>
    private readonly int[,] _count = new int[Rows, Cols];
    private Rng _rng;

    private delegate void Family(bool[,] mask, double[] rowP);

    private LevelBuilder(LevelDesign design, int level)
    {
        _design = design;
        _level = level;
        _rng = new Rng(Rng.Mix(design.Seed, (ulong)level));
        for (var r = 0; r < Rows; r++)
            for (var c = 0; c < Cols; c++) _kind[r, c] = Empty;
    }

    /// <summary>Row data of the level's first line (board rows 9-16) and second line (rows 0-7).</summary>
    public static (string First, string Second) Build(LevelDesign design, int level)
    {
        var b = new LevelBuilder(design, level);
        b.Run();
        return (b.RowData(Separator + 1), b.RowData(0));
    }

    private bool Boss => _level % 10 == 9;
    private int Since(int from) => _level - from;

    private void Run()
    {
        // NextDouble is stretched to the range -1 to 1, so the default jitter of 0.08 moves the
        // density by at most 8 percent: level 1 aims at 0.22 and gets about 0.202 to 0.238.
        var p = _design.Density.At(_level) * _design.StageDensityScale(_level) * (1 + _design.DensityJitter * (2 * _rng.NextDouble() - 1));
        var opening = _design.OpeningDensity.At(_level);
        var lead = Boss ? _design.BossLeadDensity : 1.0;

        var openP = new double[Half];
        // Index r is board row 9 + r, so the opening factor reaches r = 3 to 7, which are rows 12
        // to 16. The boss factor covers all eight opening rows and leaves the closing half alone.
        for (var r = 0; r < Half; r++) openP[r] = p * lead * (Separator + 1 + r >= 12 ? opening : 1.0);
        var closeP = new double[Half];
        Array.Fill(closeP, p);

        Place(MakeHalf(openP), Separator + 1);
        Place(MakeHalf(closeP), 0);
        // Thinning comes before the kinds because it removes neighbours: after the triangles were
        // cut, it could leave one that is no longer the corner of a shape.
        KeepToStackLimit();
        AddTriangles();
        AddHexagons();
        AddFixedRows();
        AddMovers();
    }

    // Families are tried a few times and the one closest to the aimed density wins, so density stays controlled
    // while every half still reads as one designed shape.
    private bool[,] MakeHalf(double[] rowP)
    {
        Family[] families = [Scatter, Walls, Diagonals, Clusters, Lattice, Pillars, Boxes, Pyramid];
        // The aim in cells: eight rows at 0.3 give 24. Families such as Lattice and Boxes come in
        // set sizes that can miss it widely, so three masks compete; on a tie the earlier one
        // stays.
        var target = rowP.Sum() * Cols;
        bool[,]? best = null;
        var bestError = double.MaxValue;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var mask = new bool[Half, Cols];
            _rng.Pick(families)(mask, rowP);
            Cap(mask, rowP);
            var error = Math.Abs(Occupied(mask) - target);
            if (error < bestError) (best, bestError) = (mask, error);
        }
        if (Occupied(best!) < 2) SetPair(best!, _rng.Next(0, Half - 1), _rng.Next(2, 4));
        return best!;
    }

    // ---- pattern families (a half is 8 rows; row 0 of a half is the farthest from the cannon) ----

    // Mirrored pairs by chance: the loosest family, still symmetric so it reads as placed.
    private void Scatter(bool[,] m, double[] p)
    {
        for (var r = 0; r < Half; r++)
            for (var c = 0; c < Cols / 2; c++)
                if (_rng.Chance(p[r])) SetPair(m, r, c);
    }

    private void Walls(bool[,] m, double[] p)
    {
        var mean = p.Average();
        // With walls about 85 percent full, their spacing sets the average: a mean of 0.3 gives
        // 0.85 / 0.3 = 2.8, so a wall in every third row. The floor of 0.05 keeps the division
        // finite.
        var every = Math.Clamp((int)Math.Round(0.85 / Math.Max(mean, 0.05)), 1, 4);
        var offset = _rng.Next(0, every - 1);
        var gapStyle = _rng.Next(0, 3);
        var wall = 0;
        for (var r = 0; r < Half; r++)
        {
            if ((r + offset) % every != 0)
            {
                for (var c = 0; c < Cols / 2; c++)
                    if (_rng.Chance(p[r] * 0.2)) SetPair(m, r, c);
                continue;
            }
            // Half the wall's width in cells. Where the spacing was clamped to 4, the wall narrows
            // instead: p = 0.15 gives 5 * 0.6 / 0.85 = 3.5, rounded to 4, so columns 1 to 8.
            var half = Math.Clamp((int)Math.Round(5 * Math.Min(1, p[r] * every / 0.85)), 1, 5);
            for (var c = 5 - half; c < 5 + half; c++) m[r, c] = true;
            switch (gapStyle)
            {
                case 0: m[r, 4] = m[r, 5] = false; break;
                case 1:
                    var g = _rng.Next(1, 3);
                    m[r, g] = m[r, Cols - 1 - g] = false;
                    break;
                case 2:
                    var at = _rng.Next(1, Cols - 3);
                    m[r, at] = m[r, at + 1] = false;
                    break;
                default:
                    // The opening swaps sides from wall to wall.
                    var side = wall % 2 == 0 ? _rng.Next(1, 3) : _rng.Next(6, 8);
                    m[r, side] = false;
                    break;
            }
            wall++;
        }
    }

    private void Diagonals(bool[,] m, double[] p)
    {
        var period = _rng.Next(3, 5);
        var chevron = _rng.Chance(0.5);
        var dir = _rng.Chance(0.5) ? 1 : -1;
        var offset = _rng.Next(0, period - 1);
        for (var r = 0; r < Half; r++)
        {
            // Cells filled out of each period: p = 0.35 with period 4 gives 1.4, so 1 in 4. The
            // lower bound keeps a stripe in rows above 0.08, and the upper one leaves a gap in
            // each period.
            var width = Math.Clamp((int)Math.Round(p[r] * period), p[r] > 0.08 ? 1 : 0, period - 1);
            for (var c = 0; c < Cols; c++)
            {
                // A chevron measures from the middle, so columns 4 and 5 both give 0 and columns 0
                // and 9 both give 4, which mirrors the stripes.
                var u = chevron ? (c < 5 ? 4 - c : c - 5) : c;
                // The remainder in C# takes the sign of the dividend, and dir = -1 can make the
                // sum negative: -5 % 4 is -1, which adding the period turns into 3.
                if ((((u + dir * r + offset) % period) + period) % period < width) m[r, c] = true;
            }
        }
    }

    /// <summary>
    /// Cells as row and column offsets from the shape's top left corner. Keep each shape symmetric
    /// from left to right, since Clusters tests the mirrored place with the unmirrored offsets.
    /// </summary>
    private static readonly (int R, int C)[][] Shapes =
    [
        [(0, 1), (1, 0), (1, 1), (1, 2), (2, 1)],                                                       // plus
        [(0, 2), (1, 1), (1, 2), (1, 3), (2, 0), (2, 1), (2, 2), (2, 3), (2, 4), (3, 1), (3, 2), (3, 3), (4, 2)], // diamond
        [(0, 0), (0, 1), (1, 0), (1, 1)],                                                               // square
        [(0, 0), (0, 1), (0, 2), (1, 0), (1, 2), (2, 0), (2, 1), (2, 2)],                               // ring
        [(0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2), (2, 0), (2, 1), (2, 2)],                       // block
        [(0, 0), (0, 1), (0, 2)],                                                                       // bar
        [(0, 1), (1, 0), (1, 1), (1, 2)],                                                               // arrowhead
    ];

    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below Shapes. A size is
    /// the largest offset plus one, which needs offsets that start at 0: the plus gives 3 by 3.
    /// </summary>
    private static readonly (int H, int W)[] ShapeSizes = [.. Shapes.Select(s => (s.Max(p => p.R) + 1, s.Max(p => p.C) + 1))];

    private void Clusters(bool[,] m, double[] p)
    {
        var target = p.Sum() * Cols;
        for (var attempt = 0; attempt < 40 && Occupied(m) < target; attempt++)
        {
            var i = _rng.Next(0, Shapes.Length - 1);
            var shape = Shapes[i];
            var (h, w) = ShapeSizes[i];
            var r0 = _rng.Next(0, Half - h);
            var c0 = _rng.Next(0, Cols - w);
            // Both places need a free border before either is stamped; Cols - w - c0 is the left
            // edge of the mirrored copy. The two copies are not tested against each other, so they
            // may touch or overlap in the middle.
            if (Touches(m, shape, r0, c0) || Touches(m, shape, r0, Cols - w - c0)) continue;
            foreach (var (dr, dc) in shape)
            {
                // Stamped twice, mirrored: clusters come in pairs or meet in the middle.
                m[r0 + dr, c0 + dc] = true;
                m[r0 + dr, Cols - 1 - (c0 + dc)] = true;
            }
        }
    }

    private void Lattice(bool[,] m, double[] p)
    {
        var mean = p.Average();
        // Density only picks the mode here, with two modes on offer in each range. They fill about
        // 25, 50, 73 and 75 percent of the half, and Cap later trims rows that are far too full.
        var mode = mean < 0.3 ? _rng.Next(0, 1) : mean < 0.55 ? _rng.Next(1, 2) : _rng.Next(2, 3);
        var shift = _rng.Next(0, 1);
        for (var r = 0; r < Half; r++)
            for (var c = 0; c < Cols; c++)
                m[r, c] = mode switch
                {
                    0 => r % 2 == shift && (c + r / 2) % 2 == 0,       // every other row, cells alternating
                    1 => (r + c + shift) % 2 == 0,                      // checkerboard
                    2 => r % 2 == shift ? c != 4 && c != 5 : (c + r) % 3 != 0, // full rows over sieve rows
                    _ => (c + 2 * (r % 2)) % 4 != 0,                    // bricks
                };
    }

    private void Pillars(bool[,] m, double[] p)
    {
        var pairs = Math.Clamp((int)Math.Round(p.Average() * 5 * 1.1), 1, 5);
        var columns = Enumerable.Range(0, 5).OrderBy(_ => _rng.NextUInt64()).Take(pairs).ToArray();
        var broken = _rng.Chance(0.5);
        foreach (var c in columns)
        {
            var phase = _rng.Next(0, 2);
            for (var r = 0; r < Half; r++)
            {
                var gap = broken ? (r + phase) % 3 == 2 : _rng.Chance(0.12);
                if (!gap) SetPair(m, r, c);
            }
        }
    }

    private void Boxes(bool[,] m, double[] p)
    {
        var two = _rng.Chance(0.5);
        var height = two ? _rng.Next(3, 4) : _rng.Next(4, 7);
        var fill = p.Average() > 0.45;
        var top = two ? 0 : _rng.Next(0, Half - height);
        for (var box = 0; box < (two ? 2 : 1); box++)
        {
            // Two boxes of height 3 start at rows 0 and 4 with row 3 empty between them; at height
            // 4 they fill all eight rows and touch.
            var r0 = top + box * (height + (Half - 2 * height > 0 ? 1 : 0));
            var inset = _rng.Next(0, 3);
            for (var r = r0; r < Math.Min(r0 + height, Half); r++)
            {
                var edge = r == r0 || r == r0 + height - 1;
                for (var c = inset; c < Cols - inset; c++)
                {
                    var border = edge || c == inset || c == Cols - 1 - inset;
                    var inner = fill && (r + c) % 2 == 0;
                    if (border || inner) m[r, c] = true;
                }
            }
            // A door in the side wall facing the cannon, so the box can be opened from inside.
            var doorRow = Math.Min(r0 + height - 1, Half - 1);
            m[doorRow, 4] = m[doorRow, 5] = false;
        }
    }

    private void Pyramid(bool[,] m, double[] p)
    {
        var outline = p.Average() < 0.4;
        var towardsCannon = _rng.Chance(0.5);
        var height = _rng.Next(4, 5);
        for (var start = 0; start + height <= Half; start += height)
        {
            for (var i = 0; i < height; i++)
            {
                // The point of the pyramid sits at the far or the near end.
                var step = towardsCannon ? height - 1 - i : i;
                // Integer division gives half widths 1, 2, 3, 4 for height 4 and 1 to 5 for height
                // 5, so rows grow from 2 cells to 8 or 10.
                var halfWidth = Math.Min(5, 1 + step * 5 / height);
                var r = start + i;
                for (var c = 5 - halfWidth; c < 5 + halfWidth; c++)
                {
                    // The last test closes the base of an outlined pyramid: its widest row is the
                    // first one when it points at the cannon, otherwise the last.
                    var rim = c == 5 - halfWidth || c == 4 + halfWidth || i == (towardsCannon ? 0 : height - 1);
                    if (!outline || rim) m[r, c] = true;
                }
            }
            if (_rng.Chance(0.5)) towardsCannon = !towardsCannon;
        }
    }

    // Thin a row that came out far denser than aimed, pair by pair so symmetry survives.
    private void Cap(bool[,] m, double[] p)
    {
        for (var r = 0; r < Half; r++)
        {
            // Half as much again as aimed, plus one: p = 0.3 gives 4.5, rounded up to 5, so at
            // most 6 cells stay.
            var max = (int)Math.Ceiling(p[r] * Cols * 1.5) + 1;
            while (RowCount(m, r) > max)
            {
                var c = _rng.Next(0, Cols - 1);
                if (!m[r, c]) continue;
                m[r, c] = false;
                m[r, Cols - 1 - c] = false;
            }
        }
    }

    // ---- counts ----

    private void Place(bool[,] mask, int baseRow)
    {
        var lo = (int)Math.Round(_design.CountLow.At(_level));
        var hi = Math.Max(lo, (int)Math.Round(_design.CountHigh.At(_level)));
        var style = _rng.Next(0, 4);
        var rowValues = new int[Half];
        for (var r = 0; r < Half; r++) rowValues[r] = _rng.Next(lo, hi);
        var pairValues = new int[Half, Cols / 2];
        for (var r = 0; r < Half; r++)
            for (var c = 0; c < Cols / 2; c++) pairValues[r, c] = _rng.Next(lo, hi);

        for (var r = 0; r < Half; r++)
        {
            for (var c = 0; c < Cols; c++)
            {
                if (!mask[r, c]) continue;
                var row = baseRow + r;
                var centre = Math.Abs(c - 4.5) / 4.5; // 0.11 in the middle, 1 at the walls
                // The closing half subtracts 9 more so that both halves run from 0 to 1: rows 16
                // and 7 give 0, rows 9 and 0 give 1.
                var arrival = (Rows - 1 - row - (baseRow == 0 ? Separator + 1 : 0)) / (double)(Half - 1); // 0 first, 1 last
                double value = style switch
                {
                    0 => pairValues[r, Math.Min(c, Cols - 1 - c)],
                    1 => lo + (hi - lo) * arrival + _rng.Next(-1, 1) * 0.5,  // stronger as the half goes on
                    2 => lo + (hi - lo) * (1 - centre),                       // a strong core
                    3 => rowValues[r],
                    _ => lo + (hi - lo) * centre,                             // strong flanks
                };
                _kind[row, c] = Plain;
                // RowData writes a count as one digit, so it may not pass 9, and an occupied cell
                // needs at least 1. Style 1 can stray half a step beyond lo or hi and is pulled
                // back here. Clamp throws if the design gives a low above 9 or a high below 1.
                _count[row, c] = Math.Clamp((int)Math.Round(value), Math.Max(1, lo), Math.Min(9, hi));
            }
        }
    }

    private void KeepToStackLimit()
    {
        // The board is recounted after each try, and a try that hits an empty cell removes
        // nothing. A hit clears the cell and its mirror, so the result can land one below
        // MaxStacks.
        while (Stacks() > _design.MaxStacks)
        {
            // Thin the closing rows first; the opening rows are what a player sees first.
            var r = Stacks(0, Separator) > 0 ? _rng.Next(0, Separator - 1) : _rng.Next(Separator + 1, Rows - 1);
            var c = _rng.Next(0, Cols - 1);
            if (_kind[r, c] == Empty) continue;
            Clear(r, c);
            Clear(r, Cols - 1 - c);
        }
    }

    // ---- kinds ----

    // A corner of a shape becomes a triangle leaning into the shape: its open sides face the empty cells.
    private void AddTriangles()
    {
        var bottom = _level >= _design.BottomTrianglesFrom;
        var top = _level >= _design.TopTrianglesFrom;
        if (!bottom) return;
        var share = _design.TriangleShare.At(Since(_design.BottomTrianglesFrom));
        var cut = new char[Rows, Cols];
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Cols; c++)
            {
                if (_kind[r, c] != Plain) continue;
                bool up = Open(r - 1, c), down = Open(r + 1, c), left = Open(r, c - 1), right = Open(r, c + 1);
                // A corner has exactly one open side on each axis; a cell inside a horizontal bar
                // has left and right both filled and drops out. Row 8 is never filled, so rows 7
                // and 9 see it as open.
                if (up == down || left == right) continue;
                // Decided per mirrored pair, so a symmetric shape keeps its symmetry.
                if (!PairChance(r, c, 0x7A1, share)) continue;
                var kind = (up, left) switch
                {
                    (true, true) => '4',   // far and left open: the block fills the near right half
                    (true, false) => '5',
                    (false, true) => '2',
                    _ => '3',
                };
                if (kind is '2' or '3' && !top) continue;
                cut[r, c] = kind;
            }
        }
        for (var r = 0; r < Rows; r++)
            for (var c = 0; c < Cols; c++)
                if (cut[r, c] != '\0') _kind[r, c] = cut[r, c];
    }

    private void AddHexagons()
    {
        if (_level < _design.HexagonsFrom) return;
        var share = _design.HexagonShare.At(Since(_design.HexagonsFrom));
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Cols; c++)
            {
                if (_kind[r, c] != Plain || !PairChance(r, c, 0x4E7, share)) continue;
                _kind[r, c] = '9';
                // The game doubles a hexagon's count; halve it so the stack keeps its size.
                _count[r, c] = Math.Max(1, (_count[r, c] + 1) / 2);
            }
        }
    }

    // Whole rows of the fixed kind stay squares on the levels that turn plain squares into circles or octagons.
    private void AddFixedRows()
    {
        if (_level < _design.FixedSquaresFrom) return;
        var share = _design.FixedRowShare.At(Since(_design.FixedSquaresFrom));
        for (var r = 0; r < Rows; r++)
        {
            if (RowPlain(r) < 4 || !_rng.Chance(share)) continue;
            for (var c = 0; c < Cols; c++)
                if (_kind[r, c] == Plain) _kind[r, c] = '8';
        }
    }

    private void AddMovers()
    {
        var side = _level >= _design.SideMoversFrom;
        var depth = _level >= _design.DepthMoversFrom;
        if (!side && !depth) return;
        var share = _design.MoverShare.At(Since(side ? _design.SideMoversFrom : _design.DepthMoversFrom));
        // Marks cells that a mover already swings into. They still read Empty in _kind, so without
        // this two movers could take the same cell.
        var claimed = new bool[Rows, Cols];
        var options = new List<(char A, char B)>(4);
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Cols / 2; c++)
            {
                var m = Cols - 1 - c;
                if (!_rng.Chance(share)) continue;
                options.Clear();
                if (_kind[r, c] == Plain && _kind[r, m] == Plain)
                {
                    // A mirrored pair moves as a mirrored pair. Each swings into an empty cell and back; that cell
                    // must stay free for it alone.
                    if (side && c >= 2 && Free(r, c - 1, claimed) && Free(r, m + 1, claimed)) options.Add(('H', 'h')); // apart
                    // At c = 3 the pair swings into columns 4 and 5, the closest it can get; at c
                    // = 4 the two already stand side by side.
                    if (side && c <= 3 && Free(r, c + 1, claimed) && Free(r, m - 1, claimed)) options.Add(('h', 'H')); // together
                    if (depth && Free(r - 1, c, claimed) && Free(r - 1, m, claimed)) options.Add(('v', 'v'));
                    if (depth && Free(r + 1, c, claimed) && Free(r + 1, m, claimed)) options.Add(('V', 'V'));
                    if (options.Count == 0) continue;
                    var (a, b) = _rng.Pick(options);
                    Move(r, c, a, claimed);
                    Move(r, m, b, claimed);
                }
                else
                {
                    var col = _kind[r, c] == Plain ? c : _kind[r, m] == Plain ? m : -1;
                    if (col < 0) continue;
                    // The edge cells would turn a mover outwards into a plain square, so movers keep off them.
                    if (side && col <= 7 && Free(r, col + 1, claimed)) options.Add(('h', 'h'));
                    if (side && col >= 2 && Free(r, col - 1, claimed)) options.Add(('H', 'H'));
                    if (depth && Free(r - 1, col, claimed)) options.Add(('v', 'v'));
                    if (depth && Free(r + 1, col, claimed)) options.Add(('V', 'V'));
                    if (options.Count == 0) continue;
                    Move(r, col, _rng.Pick(options).A, claimed);
                }
            }
        }
    }

    private void Move(int r, int c, char kind, bool[,] claimed)
    {
        _kind[r, c] = kind;
        var (tr, tc) = Target(r, c, kind);
        claimed[tr, tc] = true;
    }

    /// <summary>
    /// Must name the same cell that AddMovers tested with Free before offering the kind, or the
    /// wrong cell is claimed. Lower row numbers lie farther from the cannon, so 'v' swings away
    /// from it and 'V' towards it.
    /// </summary>
    private static (int R, int C) Target(int r, int c, char kind) => kind switch
    {
        'h' => (r, c + 1),
        'H' => (r, c - 1),
        'v' => (r - 1, c),
        _ => (r + 1, c),
    };

    private bool Free(int r, int c, bool[,] claimed) =>
        r >= 0 && r < Rows && c >= 0 && c < Cols && _kind[r, c] == Empty && !claimed[r, c];

    // ---- helpers ----

    // Beyond the last rows is open board; beyond the side walls is not.
    private bool Open(int r, int c) => c >= 0 && c < Cols && (r < 0 || r >= Rows || _kind[r, c] == Empty);

    /// <summary>
    /// Answers from a hash rather than from _rng, so both cells of a mirrored pair get the same
    /// answer without storing it, and the number or order of calls does not disturb the other
    /// draws.
    /// </summary>
    private bool PairChance(int r, int c, ulong salt, double share)
    {
        // Level, row and column take separate bits, with the column folded to 0 to 4: columns 2
        // and 7 both give 2.
        var key = Rng.Mix(_design.Seed ^ salt, ((ulong)(uint)_level << 16) | ((ulong)(uint)r << 8) | (uint)Math.Min(c, Cols - 1 - c));
        // The top 53 bits, as many as a double holds exactly, become a fraction from 0 up to but
        // not including 1, so a share of 0 never passes and a share of 1 always does.
        return (key >> 11) * (1.0 / (1UL << 53)) < share;
    }

    private void Clear(int r, int c)
    {
        _kind[r, c] = Empty;
        _count[r, c] = 0;
    }

    private int RowPlain(int r)
    {
        var n = 0;
        for (var c = 0; c < Cols; c++) if (_kind[r, c] == Plain) n++;
        return n;
    }

    private int Stacks(int from = 0, int to = Rows)
    {
        var n = 0;
        for (var r = from; r < to; r++)
            for (var c = 0; c < Cols; c++)
                if (_kind[r, c] != Empty) n++;
        return n;
    }

    private static void SetPair(bool[,] m, int r, int c) => m[r, c] = m[r, Cols - 1 - c] = true;

    private static int Occupied(bool[,] m)
    {
        var n = 0;
        foreach (var v in m) if (v) n++;
        return n;
    }

    private static int RowCount(bool[,] m, int r)
    {
        var n = 0;
        for (var c = 0; c < Cols; c++) if (m[r, c]) n++;
        return n;
    }

    /// <summary>
    /// Looks at the 3 by 3 block around each cell of the shape, diagonals included, so a shape that
    /// merely borders a filled cell is refused too. Neighbours outside the half are skipped.
    /// </summary>
    private static bool Touches(bool[,] m, (int R, int C)[] shape, int r0, int c0)
    {
        foreach (var (dr, dc) in shape)
            for (var y = r0 + dr - 1; y <= r0 + dr + 1; y++)
                for (var x = c0 + dc - 1; x <= c0 + dc + 1; x++)
                    if (y >= 0 && y < Half && x >= 0 && x < Cols && m[y, x]) return true;
        return false;
    }

    /// <summary>
    /// Each row becomes ten two-character cells, nine commas and a closing '-', 30 characters in
    /// all, and the last row keeps its '-' as well. A plain square with count 3 reads 13, an empty
    /// cell 00.
    /// </summary>
    private string RowData(int firstRow)
    {
        var sb = new StringBuilder(Half * 31);
        for (var r = firstRow; r < firstRow + Half; r++)
        {
            for (var c = 0; c < Cols; c++)
            {
                if (c > 0) sb.Append(',');
                sb.Append(_kind[r, c]).Append((char)('0' + _count[r, c]));
            }
            sb.Append('-');
        }
        return sb.ToString();
    }
}
