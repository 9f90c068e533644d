namespace Stackfall.Game;

/// <summary>
/// The game's sounds by name: the scene's sound sources play these clips and the desktop synthesises them, so a name
/// is written once here and nowhere else.
/// </summary>
public static class SoundBank
{
    public const string Hit = "s_hit";
    public const string Button = "s_button";
    public const string Win = "s_win";
    public const string Lose = "s_lose";
    public const string Warning = "s_warning";
    public const string SecondChance = "s_secondchance";
    public const string FeatureButton = "s_featureButton";
    public const string Celebrate = "s_celebrate";

    /// <summary>How long each sound lasts (the host synthesises them to these lengths).</summary>
    public static readonly (string Clip, float Seconds)[] Lengths =
    {
        (Hit, 0.12f), (Button, 0.08f), (Win, 1.2f), (Lose, 0.9f),
        (Warning, 1.0f), (SecondChance, 0.8f), (FeatureButton, 0.35f), (Celebrate, 0.9f),
    };
}
