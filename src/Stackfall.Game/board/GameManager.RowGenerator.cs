/*
 * Builds the board one catalogue row at a time and sets how tough each block is.
 * generate_stack_row reads a row string from matrix_info, makes a holder per cell under
 * StackHolder, fills it with tiles, and hands value and kind to the cell's StackManager, which
 * keeps the label up to date from then on. DropTile runs as one sequence per tile and settles it.
 * The tiles array starts empty, so it must be sized, and difficulty and the stage flags set,
 * before the first row is built.
 */
using System.Globalization;
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    public const float initial_stack_y_pos = 18.0f;
    public const float stack_drop_height = 8.0f;

    // ---- registries and board counters ----
    internal SceneObject?[] tiles = Array.Empty<SceneObject?>();
    internal SceneObject?[] stars = Array.Empty<SceneObject?>();
    internal int stack_counter;
    internal int star_counter;
    /// <summary>
    /// Index of the row brought in last; it counts down, and lower_stack builds nothing once it is
    /// below 0.
    /// </summary>
    internal int row_dropped;
    /// <summary>
    /// Rises by one whenever lower_stack lowers row_dropped, so their sum, and with it the depth
    /// where new rows appear, stays constant.
    /// </summary>
    internal int dynamic_row_count;
    internal int total_block;
    internal int broken_block;

    /// <summary>Random stars stop at this many per level (bonus levels put one on every stack regardless).</summary>
    public const int max_random_stars = 20;

    /// <summary>Builds one row of the level: a stack object per cell, its blocks, label, star and motion.</summary>
    internal void generate_stack_row(int row_num, float block_pos_y, bool drop)
    {
        var cells = matrix_info[row_num].Split(',');
        // Only cells 1 to 8 are tested, and only by count: a zero in cell 0 makes no gap. A row
        // without a gap gets weaker blocks in block_strength.
        bool gap = false;
        for (int i = 1; i <= 8; i++)
            if (CellCode.Count(cells[i]) == 0) gap = true;
        float w = drop ? stack_drop_height : 0f;
        // Despite its name, block_pos_y is used as depth along the board (Z); height comes from w.
        float z = block_pos_y;
        int L = level_id;

        for (int i = 0; i < LevelCatalogue.Cells; i++)
        {
            int x = i - 5;
            string kind = CellCode.Kind(cells[i]);
            int c = CellCode.Count(cells[i]);

            var stack = Scene.Instantiate("Prefabs/BlockHolder", new Vector3(x, 0f, z));
            stack.SetParent(StackHolder, true);
            var sm = stack.GetComponent<StackManager>()!;
            sm.x = x;
            sm.y = z;
            var label = stack.FindChild("l_num")!;

            int shortfall;
            if (!IsBuildingKind(kind))
            {
                // The holder still takes a slot in tiles, but its value stays 0, so
                // StackManager.Update destroys it. All five nominal blocks count as missing.
                label.SetActive(false);
                shortfall = 5;
            }
            else
            {
                // Moving sideways off the board is not possible: those cells stand still.
                if (i <= 1 && kind == "H") kind = "1";
                // The rewrite comes before the switch, so the cell also takes the shape of kind 1
                // and is stored as one.
                if (i >= 8 && kind == "h") kind = "1";

                string template = "Prefabs/Square";
                float dx = 0f, dz = 0f;
                int bx = x;
                float zCell = z;
                bool boss = kind == "B";
                switch (kind)
                {
                    case "1":
                        // Level 13 gets circles and level 18 octagons; below level 11 it stays a
                        // square.
                        if (L >= 11 && L % 10 == 3) template = "Prefabs/Circle";
                        else if (L >= 11 && L % 10 == 8) template = "Prefabs/Octagon";
                        break;
                    case "2": template = "Prefabs/TriangleTR"; dx = 0.16f; dz = 0.3f; break;
                    case "3": template = "Prefabs/TriangleTL"; dx = -0.16f; dz = 0.3f; break;
                    case "4": template = "Prefabs/TriangleBR"; dx = 0.16f; dz = -0.3f; break;
                    case "5": template = "Prefabs/TriangleBL"; dx = -0.16f; dz = -0.3f; break;
                    case "9":
                        template = "Prefabs/Hexagon";
                        // Count 3 becomes 6, which gives four tiles; 5 and above stop at 9, which
                        // gives five.
                        c = Math.Min(2 * c, 9);
                        break;
                    case "h":
                    case "H":
                        if (L < 11) break;
                        // The order of the tests matters: level 89 satisfies both the first and
                        // the last, and gets circles. Level 12 gets the wide rectangle.
                        if (L % 13 == 11) template = "Prefabs/Circle";
                        else if (L % 13 == 5) template = "Prefabs/Hexagon";
                        else if (L % 11 == 1)
                        {
                            template = "Prefabs/RectangleH";
                            if (kind == "h") dx = 0.5f;
                            else
                            {
                                dx = -0.5f;
                                // Tiles and star move one cell to the left, while the holder stays
                                // at x.
                                bx = x - 1;
                            }
                            kind = "hl";
                        }
                        break;
                    case "v":
                    case "V":
                        if (L < 11) break;
                        if (L % 13 == 8) template = "Prefabs/Circle";
                        else if (L % 13 == 2) template = "Prefabs/Hexagon";
                        else if (L % 13 == 1)
                        {
                            template = "Prefabs/RectangleV";
                            dz = 0.5f;
                            if (kind == "V")
                            {
                                // Only this cell stands one row nearer; its StackManager.y keeps the row's depth.
                                stack.Position = new Vector3(x, 0f, z - 1f);
                                zCell = z - 1f;
                            }
                            kind = "hv";
                        }
                        break;
                    case "B":
                        template = prefs.GetInt(PlayerKeys.this_boss) switch
                        {
                            boss_hexagon => "Prefabs/Hexagon",
                            boss_octagon => "Prefabs/Octagon",
                            boss_circle => "Prefabs/Circle",
                            _ => "Prefabs/Square",
                        };
                        var text = label.GetComponent<Text3D>()!;
                        text.FontSize = 11f;
                        text.RectSize = new Vector2(10.5f, 6f);
                        // The tower is far taller than the view: its number is drawn where it can be read.
                        text.KeepInView = true;
                        dx = 1.5f;
                        dz = -1.0f;
                        // Replaces the digit from the row: k runs from 0 to 60 in twos, so the
                        // tower has 31 tiles.
                        c = 60;
                        break;
                }

                int value = 0, n = 0;
                // Gives c / 2 + 1 tiles: five for 9, three for 4, and still one for 0.
                for (int k = 0; k <= c; k += 2)
                {
                    var tile = Scene.Instantiate(template, new Vector3(bx, w + 0.5f * k, zCell));
                    if (boss)
                    {
                        // With w at 0 this is already the resting height, so DropTile ends at
                        // once; other tiles start at twice that height and close up as they fall.
                        tile.Position = new Vector3(bx + 0.5f, w + 0.25f * k, zCell);
                        tile.LocalScale = new Vector3(3f, 1f, 3f);
                    }
                    StartSequence(DropTile(k, tile));
                    tile.SetParent(stack, true);

                    var block = tile.GetChild(0);
                    var colour = ((k / 2) % 5) switch
                    {
                        0 => color1,
                        1 => color2,
                        2 => color3,
                        3 => color4,
                        _ => color5,
                    };
                    block.GetComponent<MeshRenderer>()!.Color = colour;
                    var bm = block.GetComponent<BlockManager>()!;
                    // StackManager.StackFlash fades back to this colour after a hit.
                    bm.initial_color = colour;
                    if (template == "Prefabs/Hexagon" && !boss) bm.rotate = true;

                    int t = block_strength(k, c, gap);
                    bm.strength = t;
                    value = RecordLimits.Add(value, t);
                    n++;
                }

                label.GetComponent<Text3D>()!.Text = value.ToString(CultureInfo.InvariantCulture);
                label.SetActive(true);
                var lp = label.Position;
                label.Position = new Vector3(lp.X + dx, w + n + 0.01f, lp.Z + dz);
                sm.value = value;
                // Measured against five blocks per cell: three tiles give 2, the boss tower gives
                // -26.
                shortfall = 5 - n;

                SceneObject? star = null;
                if (!boss)
                {
                    float r = Scene.Random.Range(1.0f, 7.0f);
                    // The star table's size is the hard limit, also on a bonus level with very many stacks.
                    if (((r <= 2.0f && star_counter < max_random_stars) || bonus_stage) && star_counter < stars.Length)
                    {
                        star = Scene.Instantiate("Prefabs/StarHolder", new Vector3(bx + 0.5f, w + n + 0.2f, zCell - 0.5f));
                        stars[star_counter] = star;
                        star_counter++;
                        star.GetComponent<StarManager>()!.parent_stack = stack;
                    }
                }

                // The renamed kinds "hl" and "hv" match nothing here, so rectangles stand still.
                int direction = kind switch { "h" => 3, "H" => 4, "v" => 1, "V" => 2, _ => 0 };
                if (direction != 0)
                {
                    sm.MovingStackTrigger(direction);
                    if (star != null) StartSequence(MovingStar(star, direction));
                }
            }

            sm.type = kind;
            tiles[stack_counter] = stack;
            stack_counter++;
            // A dropped row credits its missing blocks as already broken, which leaves the total
            // unchanged during the advance; a row built without a drop lowers the total instead. A
            // negative shortfall works the other way round.
            if (drop) broken_block += shortfall;
            else total_block -= shortfall;
            main.level_bar.Value = broken_block * 100 / (float)total_block;
        }
    }

    private static bool IsBuildingKind(string kind) => kind switch
    {
        "1" or "2" or "3" or "4" or "5" or "8" or "9" or "h" or "v" or "H" or "V" or "B" => true,
        _ => false,
    };

    /// <summary>Strength of the block at height index k of a stack of count c: every factor truncates, at least 1.</summary>
    internal int block_strength(int k, int c, bool row_has_gap)
    {
        float D = difficulty;
        // The bottom block, and the top one when c is even, get D, the others 2D. Before
        // truncation a stack with c of 1 or more thus adds up to c times D: for 4 it is D + 2D +
        // D.
        float s = k == 0 || k + 1 > c ? D : 2f * D;
        int t = (int)MathF.Max(1f, s);
        // Truncating after each factor differs from one combined factor: 7 without a gap becomes
        // 4, then 2 on a bonus stage, where 7 * 0.49 would give 3.
        if (!row_has_gap) t = (int)MathF.Max(1f, t * 0.7f);
        if (bonus_stage) t = (int)MathF.Max(1f, t * 0.7f);
        if (speed_stage) t = (int)MathF.Max(1f, t * 0.4f);
        if (triple_cannon_stage) t = (int)MathF.Max(1f, t * 2.4f);
        return t;
    }

    /// <summary>Lets a new block tile fall into its resting height, faster at every step.</summary>
    internal IEnumerator<Wait> DropTile(int level, SceneObject tile)
    {
        float velocity = 0f;
        // Neighbouring tiles differ by 2 in level, so they rest 0.5 apart.
        float final_pos = level * 0.25f;
        while (true)
        {
            // Checked at every step, because the tile can be destroyed during the wait.
            if (!SceneObject.Exists(tile)) yield break;
            var p = tile.Position;
            if (p.Y <= final_pos) yield break;
            // The clamp lands the tile exactly on final_pos, which ends the loop on the next pass.
            // The first step moves nothing, as velocity is still 0; a fall of 8 units then takes
            // 16 moving steps.
            tile.Position = new Vector3(p.X, MathF.Max(p.Y - velocity, final_pos), p.Z);
            velocity += 0.06f;
            yield return Wait.ForSeconds(0.02f);
        }
    }
}
