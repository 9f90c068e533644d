using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

/// <summary>How a career bot plays: the seed of its aim, so that a career is reproducible.</summary>
public sealed record CareerOptions(int Seed)
{
    /// <summary>Also buys themes on the main screen, and when short of gems for one takes the shop's free gems.</summary>
    public bool Shops { get; init; }
}

/// <summary>How a level ended, the way the career run reports it.</summary>
public readonly record struct CareerLevelEnd(
    int Level, int Attempt, bool Won, int SecondChancesGems, int SecondChancesVideo, int Gems, int Rating,
    int UpgradeSpeed, int UpgradePower, double MeanStrength, int MaxStrength, long Frames)
{
    /// <summary>Won at the first attempt without a second chance.</summary>
    public bool FirstTryWin => Won && Attempt == 1 && SecondChancesGems == 0 && SecondChancesVideo == 0;
}

// The career bot plays like a person: its aim wanders a little, differently on every attempt; after a loss it
// watches a video when one is loaded (waiting a moment for one that is loading), else pays gems when it has them,
// else gives up the attempt; it buys the next
// upgrade in turn (speed, then power, then speed ...) whenever it can afford it, on the win screen and on the main
// screen. Everything goes through the controls a player taps.
public sealed partial class AutoPlayer
{
    private enum SecondChance { Decline, Gems, Video, WaitForVideo }

    // A video that is still loading (it reloads after every showing) is worth this long a wait on the loss screen.
    private const float VideoWaitSeconds = 3f;

    private SecondChance _chanceTaken;
    private int _chancesByGems, _chancesByVideo;
    private int _attemptLevel = -1, _attempt;
    private int _scannedStacks;
    private long _strengthSum, _strengthCount;
    private int _strengthMax;
    private AimWobble _wobble;
    private double _attemptStart;
    private double _lossScreenSince = -1;

    /// <summary>The career options, or null for the plain bot.</summary>
    public CareerOptions? Career { get; }

    /// <summary>Level ends with the career's figures (career mode only).</summary>
    public List<CareerLevelEnd> CareerResults { get; } = new();

    private LocalRewardedVideoService? LocalVideo => StackfallGame.Context(Scene).Services.Video as LocalRewardedVideoService;

    private void CareerNewLevel(GameManager gm)
    {
        if (gm.level_id == _attemptLevel) _attempt++;
        else (_attemptLevel, _attempt) = (gm.level_id, 1);
        _chancesByGems = _chancesByVideo = 0;
        _chanceTaken = SecondChance.Decline;
        _lossScreenSince = -1;
        CareerShoppingNewLevel();
        _scannedStacks = 0;
        _strengthSum = _strengthCount = 0;
        _strengthMax = 0;
        _wobble = AimWobble.For(Career!.Seed, gm.level_id, _attempt);
        _attemptStart = Scene.Time.Time;
    }

    private float AimOffset() => _wobble.Offset((float)(Scene.Time.Time - _attemptStart));

    private void CareerBackInPlay()
    {
        _lossScreenSince = -1;
        if (_chanceTaken == SecondChance.Video) _chancesByVideo++;
        else if (_chanceTaken == SecondChance.Gems) _chancesByGems++;
        _chanceTaken = SecondChance.Decline;
    }

    private SecondChance ChooseSecondChance(GameManager gm)
    {
        bool gems = Scene.Prefs.GetInt(PlayerKeys.gem) >= GameManager.second_chance_gem_price;
        if (Career == null) return gems ? SecondChance.Gems : SecondChance.Decline;
        var video = LocalVideo;
        if (video != null && LevelEndControlReady(gm.second_chance.b_savevideo))
        {
            if (video.IsLoaded) return SecondChance.Video;
            if (_lossScreenSince < 0) _lossScreenSince = Scene.Time.UnscaledTime;
            if (video.IsLoading && Scene.Time.UnscaledTime - _lossScreenSince < VideoWaitSeconds) return SecondChance.WaitForVideo;
        }
        return gems ? SecondChance.Gems : SecondChance.Decline;
    }

    // The video screen's close control, tapped once the reward is earned; true while the video has the screen.
    private bool CloseVideoWhenRewarded()
    {
        var video = StackfallGame.Context(Scene).Services.VideoScreen;
        if (video is not { IsShowing: true }) return false;
        var close = Scene.Find("b_video_close");
        if (video.RewardEarned && close != null)
        {
            BeginTap(close, reloads: false);
            _paidVideoClosedAt = Scene.Time.FrameCount;
        }
        return true;
    }

    // The reward of a closed video arrives a frame or two after the close, on the main thread: wait for it.
    private long _paidVideoClosedAt = -100;

    private bool RewardOnItsWay => Scene.Time.FrameCount - _paidVideoClosedAt < 10;

    // The upgrade to buy next, strictly in turn: speed while its level is not above power's, else power.
    private SceneObject? AffordableUpgrade(GameManager gm)
    {
        int gems = Scene.Prefs.GetInt(PlayerKeys.gem);
        bool speedTurn = Scene.Prefs.GetInt(PlayerKeys.upgrade_speed) <= Scene.Prefs.GetInt(PlayerKeys.upgrade_power);
        var (button, cost) = speedTurn ? (gm.upgrade.b_speed, gm.upgrade_speed_cost) : (gm.upgrade.b_power, gm.upgrade_power_cost);
        return gems >= cost ? button : null;
    }

    // On the win screen, once the next button shows (all the win's gems are in): true while buying.
    private bool BuyOnWinScreen(GameManager gm)
    {
        var button = AffordableUpgrade(gm);
        if (button == null || !LevelEndControlReady(button)) return false;
        BeginTap(button, reloads: false);
        return true;
    }

    // On the main screen, through the upgrade panel: true while the panel is in use.
    private bool BuyOnMainScreen(GameManager gm)
    {
        bool panelOpen = LevelEndControlReady(gm.upgrade.b_upgrade_back);
        var button = AffordableUpgrade(gm);
        if (button != null)
        {
            if (panelOpen && LevelEndControlReady(button)) BeginTap(button, reloads: false);
            else if (!panelOpen && LevelEndControlReady(gm.main.b_upgrade)) BeginTap(gm.main.b_upgrade, reloads: false);
            else return false;
            return true;
        }
        if (!panelOpen) return false;
        BeginTap(gm.upgrade.b_upgrade_back, reloads: false);
        return true;
    }

    // Every block as it was built, before any hit: rows come on the board one by one, so new stacks are looked at
    // before the frame in which a ball could reach them.
    private void ScanNewBlocks(GameManager gm)
    {
        var tiles = gm.tiles;
        int built = Math.Min(gm.stack_counter, tiles.Length);
        for (; _scannedStacks < built; _scannedStacks++)
        {
            var stack = tiles[_scannedStacks];
            if (!SceneObject.Exists(stack)) continue;
            for (int c = 1; c < stack!.ChildCount; c++)
            {
                var tile = stack.GetChild(c);
                if (tile.ChildCount == 0) continue;
                var block = tile.GetChild(0).GetComponent<BlockManager>();
                if (block == null) continue;
                _strengthSum += block.strength;
                _strengthCount++;
                _strengthMax = Math.Max(_strengthMax, block.strength);
            }
        }
    }

    private void RecordCareerLevel(GameManager gm, bool won)
    {
        var prefs = Scene.Prefs;
        CareerResults.Add(new CareerLevelEnd(gm.level_id, _attempt, won, _chancesByGems, _chancesByVideo,
            prefs.GetInt(PlayerKeys.gem), gm.this_level_user_difficulty,
            prefs.GetInt(PlayerKeys.upgrade_speed), prefs.GetInt(PlayerKeys.upgrade_power),
            _strengthCount == 0 ? 0 : (double)_strengthSum / _strengthCount, _strengthMax,
            Scene.Time.FrameCount - _loadFrame));
    }

    // A hand that does not hold still: a steady lean to one side plus a slow sway, both drawn per attempt.
    private readonly record struct AimWobble(float Lean, float Sway, float Period, float Phase)
    {
        public static AimWobble For(int seed, int level, int attempt)
        {
            var random = new RandomSource(unchecked(seed * 1_000_003 + level * 7919 + attempt));
            return new AimWobble(random.Range(-0.45f, 0.45f), random.Range(0f, 0.5f), random.Range(1.5f, 4f),
                random.Range(0f, 2f * MathF.PI));
        }

        /// <summary>Sideways offset of the aim, in board units, at a time into the attempt.</summary>
        public float Offset(float seconds) => Lean + Sway * DetMath.Sin(2f * MathF.PI * seconds / Period + Phase);
    }
}
