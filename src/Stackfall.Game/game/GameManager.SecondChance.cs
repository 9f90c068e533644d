using Stackfall.Engine;

namespace Stackfall.Game;

// The two offers of the second-chance screen and the resumed game.
public sealed partial class GameManager
{
    internal int game_continued;

    public const int second_chance_gem_price = 200;

    // Stacks nearer the player than this are cleared when the game goes on.
    public const float second_chance_clear_depth = 1.0f;

    internal void ToggleSaveGem()
    {
        int gem = prefs.GetInt(PlayerKeys.gem);
        if (gem >= second_chance_gem_price)
        {
            prefs.SetInt(PlayerKeys.gem, gem - second_chance_gem_price);
            prefs.Save();
            continue_game();
        }
        else
        {
            // The screen stays; the shop offers free gems by video.
            ShowNotEnoughGems(second_chance_gem_price);
            ToggleStore();
        }
        sounds.s_button.Play();
        services.Haptics.Selection();
    }

    internal void ToggleSaveVideo()
    {
        video_reward = VideoRewardCode.SecondChance;
        sounds.s_button.Play();
        admobManager.ShowRewardVideoAd();
        services.Haptics.Selection();
    }

    internal void continue_game()
    {
        sounds.s_secondchance.Play();

        second_chance.Hide();

        state = MatchState.Playing;
        game_continued = 2;

        IE_lowerstack = StartSequence(lower_stack());
        IE_shootball = StartSequence(shoot_ball());

        for (int i = 0; i < tiles.Length; i++)
        {
            var stack = tiles[i];
            if (!SceneObject.Exists(stack) || !stack!.ActiveInHierarchy) continue;
            if (stack.ChildCount < 2 || !(stack.Position.Z < second_chance_clear_depth)) continue;
            // Destroys are deferred to the end of the frame, so the children stay in place while we walk them.
            int count = stack.ChildCount;
            for (int c = 1; c < count && c < stack.ChildCount; c++)
            {
                var holder = stack.GetChild(c);
                if (holder.ChildCount == 0) continue;
                holder.GetChild(0).GetComponent<BlockManager>()?.DestroyBlockWithSplash();
            }
        }
    }
}
