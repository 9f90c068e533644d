namespace Stackfall.Game;

/// <summary>One malformed place in a catalogue; Line counts from 1, 0 means the file as a whole.</summary>
public sealed record CatalogueProblem(string File, int Line, string Where, string Message)
{
    public override string ToString()
    {
        var at = Line > 0 ? $"{File} line {Line}" : File;
        return Where.Length > 0 ? $"{at}, {Where}: {Message}" : $"{at}: {Message}";
    }
}
