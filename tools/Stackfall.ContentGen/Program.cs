/*
 * Builds the three catalogue texts in memory, writes them out, then validates the same texts and
 * prints a strength table for a spread of levels. Validation comes after the writing, so a
 * catalogue with problems is still on disk for inspection. Each problem goes to the error stream
 * and turns the exit code from 0 to 1; the table does not affect it.
 */
using System.Diagnostics;
using System.Globalization;
using Stackfall.ContentGen;
using Stackfall.Game;

// Writes levels.txt, themes.txt and balls.txt. Usage: ContentGen [outDir]; the default is the game's content folder.
var outDir = args.Length > 0 ? args[0] : DefaultContentDir();
Directory.CreateDirectory(outDir);

var clock = Stopwatch.StartNew();
// Keep the order level, theme, ball: the validation below picks the texts by index.
var files = new (string Name, string Text)[]
{
    (CatalogueSet.LevelFile, ContentGenerator.Levels()),
    (CatalogueSet.ThemeFile, ContentGenerator.Themes()),
    (CatalogueSet.BallFile, ContentGenerator.Balls()),
};
// Read before the loop, so the reported time leaves out the disk writes.
var generated = clock.Elapsed;

foreach (var (name, text) in files)
{
    var path = Path.Combine(outDir, name);
    File.WriteAllText(path, text);
    Console.WriteLine($"{path}: {CatalogueText.SplitLines(text).Length} lines, {text.Length:N0} chars");
}
Console.WriteLine($"generated in {generated.TotalMilliseconds:F0} ms");

var problems = new CatalogueSet(files[0].Text, files[1].Text, files[2].Text).Validate();
foreach (var p in problems) Console.Error.WriteLine(p);

Console.WriteLine("level  unit D at rating 11000  fullness");
foreach (var level in new[] { 1, 2, 5, 10, 20, 50, 100, 200, 500, 1000, 5000, 9849 })
{
    var g = ContentGenerator.Level(LevelDesign.Default, level);
    var d = ContentGenerator.StrengthUnit(g.FirstLine, g.SecondLine, level, 11000f);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level,5}  {d,8:F2}  {g.Fullness,8:F2}"));
}
return problems.Count == 0 ? 0 : 1;

static string DefaultContentDir()
{
    // Climbs from the current directory to the root; Parent is null there, which ends the loop and
    // leads to the throw.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Stackfall.slnx")))
            return Path.Combine(dir.FullName, "src", "Stackfall.Game", "content");
    throw new DirectoryNotFoundException("run from inside the Stackfall repository or pass the output folder");
}
