using Stackfall.Engine;
using static Stackfall.Game.Ui;

namespace Stackfall.Game;

/// <summary>
/// The first-play moments' marks on the canvas (see <see cref="Moments"/>): how to aim, what the red line means, and the
/// boss's strength on a badge of its own.
/// </summary>
internal sealed record MomentMarks(SceneObject AimHint, Label AimHintText, SceneObject LineNote, Image LineBar, SceneObject BossBadge, Label BossText)
{
    internal static MomentMarks Build(Scene s, SceneObject canvas)
    {
        var aimHint = Node(s, "AimHint", canvas, 0, -250);
        var hintHand = Img(s, "AimHintHand", aimHint, 0, 110, 130, 130, "hand", Color.White);
        hintHand.AddComponent(new AnimationComponent { Clip = "swipe" });
        var hintBack = Img(s, "AimHintBack", aimHint, 0, 0, 760, 96, null, new Color(0.02f, 0.02f, 0.05f, 0.7f));
        hintBack.GetComponent<Image>()!.Roundness = 0.5f;
        var aimHintText = Lbl(s, "AimHintText", hintBack, 0, 0, "hold and drag to aim", 56, Color.White);
        aimHint.SetActive(false);
        // The note stands on a red bar laid along the losing line (Moments keeps the bar on the line).
        var lineNote = Node(s, "LineNote", canvas, 0, -530);
        var lineBar = Img(s, "LineNoteBar", lineNote, 0, 0, 1000, 12, null, new Color(1f, 0.25f, 0.2f, 0.95f));
        lineBar.AddComponent(new AnimationComponent { Clip = "pulse", Speed = 2f });
        var noteBack = Img(s, "LineNoteBack", lineNote, 0, 78, 860, 84, null, new Color(0.45f, 0.04f, 0.04f, 0.88f));
        noteBack.GetComponent<Image>()!.Roundness = 0.5f;
        Lbl(s, "LineNoteText", noteBack, 0, 0, "don't let a block reach this line", 46, Color.White);
        lineNote.SetActive(false);

        // The boss's strength, on a badge of its own that rides on its tower (see Moments).
        var bossBadge = Img(s, "BossBadge", canvas, 0, 0, 300, 150, null, new Color(0.55f, 0.05f, 0.12f, 0.92f));
        bossBadge.GetComponent<Image>()!.Roundness = 0.3f;
        Img(s, "BossBadgeIcon", bossBadge, -96, 0, 76, 76, "crown", Gold);
        var bossText = Lbl(s, "BossBadgeText", bossBadge, 36, 0, "", 84, Color.White, width: 190f);
        bossBadge.SetActive(false);
        return new MomentMarks(aimHint, aimHintText, lineNote, lineBar.GetComponent<Image>()!, bossBadge, bossText);
    }
}
