using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>Chooses the music: the calm loop on the menus and level ends, the livelier one while a level is played.</summary>
public sealed class MusicCue : Behaviour
{
    public const string MenuMusic = "m_menu", PlayMusic = "m_play";

    private GameManager _gm = null!;

    internal static MusicCue Build(SceneObject owner, GameManager gm) => owner.AddComponent(new MusicCue { _gm = gm });

    public override void OnCreate() => Update();

    public override void Update() => Scene.Audio.Music = _gm.state == MatchState.Playing ? PlayMusic : MenuMusic;
}
