/*
 * Tests the rating prompt, whose one lasting fact is the number of stars given. Rating writes the
 * answer to a file and silences the prompt for good, while dismissing it writes nothing. A new
 * prompt on the same path plays the next run of the game.
 */
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Engine.Services;

public sealed class RatePromptTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly GameLog _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// This property hides the System.IO.File class inside the test class, so file calls here need
    /// the full name.
    /// </summary>
    private string File => _dir.File("rate-prompt.json");

    [Fact]
    public void Once_rated_the_prompt_never_shows_again_in_this_run_or_the_next()
    {
        var prompt = new LocalRatePrompt(File, _log);
        prompt.RequestReview();
        Assert.True(prompt.IsShown);
        prompt.Rate(4);
        Assert.False(prompt.IsShown);
        prompt.RequestReview();
        Assert.False(prompt.IsShown);

        var nextRun = new LocalRatePrompt(File, _log);
        Assert.Equal(4, nextRun.Stars);
        nextRun.RequestReview();
        Assert.False(nextRun.IsShown);
        Assert.Equal(1, nextRun.RequestCount); // the game still asks; the prompt stays away
        // The answer goes through a temporary file beside the real one, which must be gone once
        // the save is done.
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    [Fact]
    public void Not_now_asks_again_and_is_not_remembered()
    {
        var prompt = new LocalRatePrompt(File, _log);
        prompt.RequestReview();
        prompt.Dismiss();
        prompt.RequestReview();
        Assert.True(prompt.IsShown);
        var nextRun = new LocalRatePrompt(File, _log);
        nextRun.RequestReview();
        Assert.True(nextRun.IsShown);
        // Six stars is out of range and is refused with an exception, not clamped to a valid
        // number.
        Assert.Throws<ArgumentOutOfRangeException>(() => nextRun.Rate(6));
    }

    /// <summary>
    /// The three contents fail in different ways: cut-off JSON, an array where an object is
    /// expected, and text in place of the number.
    /// </summary>
    [Theory]
    [InlineData("{\"stars\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{\"stars\": \"five\"}")]
    public void A_damaged_answer_is_kept_aside_and_the_prompt_may_ask_again(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var prompt = new LocalRatePrompt(File, _log);
        Assert.NotNull(prompt.QuarantinedPath);
        Assert.Equal(content, System.IO.File.ReadAllText(prompt.QuarantinedPath!));
        Assert.Contains(_log.Lines, l => l.StartsWith("Rate prompt: ", StringComparison.Ordinal) && l.Contains(File, StringComparison.Ordinal));
        prompt.RequestReview();
        Assert.True(prompt.IsShown);
    }
}
