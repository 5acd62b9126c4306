using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.UI;

/// <summary>
/// What the trash says to a piece carried over it, before the piece is let go: where a release would
/// throw the piece away, a frame in the look's accent lights round the button and the button grows a
/// little; where the trash would refuse it (too few coins), the frame is the look's warning and the
/// button stays as it is. It asks the pointer's own rule for a release over the trash and the actions'
/// own refusal, and only paints: the frame and the growth end the frame the piece leaves the trash,
/// is dropped or goes home, and once the growth has settled every frame draws the same picture.
/// </summary>
public sealed class TrashSign : Behaviour
{
    public enum Answer : byte { None, Takes, Refuses }

    /// <summary>The pointer that carries the piece, whose rule says it is over the trash.</summary>
    public PiecePointer pointer;
    /// <summary>Says whether a trash would be refused now.</summary>
    public PlayerActions actions;
    public UiButton trash;
    /// <summary>Holds the frame at the button's place in every layout; grown with the button.</summary>
    public UiElement frameHolder;
    /// <summary>The frame round the button, under it (so not faded with a button that would refuse).</summary>
    public UiPanel frame;

    /// <summary>What a release here would meet now.</summary>
    public Answer answer { get; private set; }

    /// <summary>How much larger the button is drawn while it would take the piece: it leans towards it.</summary>
    public const float Grown = 1.07f;
    // Quickly, without a jump.
    private const float GrowTime = 0.09f;
    private float _grow = 1f;

    protected override void LateUpdate()
    {
        var now = !pointer.carriedOverTrash ? Answer.None
            : actions.WhyNot(GameAction.Trash) == null ? Answer.Takes : Answer.Refuses;
        if (now != answer) Show(now);
        float target = answer == Answer.Takes && !Motion.reduced ? Grown : 1f;
        if (_grow != target)
        {
            _grow = MathUtil.MoveTowards(_grow, target, Motion.deltaTime * (Grown - 1f) / GrowTime);
            frameHolder.grow = trash.grow = _grow;
        }
    }

    // A screen laid over the game (the pause) stops the carrying; the trash is as it always is again.
    protected override void OnDisable()
    {
        Show(Answer.None);
        _grow = 1f;
        frameHolder.grow = trash.grow = 1f;
    }

    private void Show(Answer a)
    {
        answer = a;
        frame.enabled = a != Answer.None;
        var look = Theme.current;
        if (a == Answer.Takes) ThemePainter.SetRole(frame, Role.Accent, look);
        else if (a == Answer.Refuses)
        {
            // The warning is not an interface part of its own: it is taken from the look on screen each time.
            frame.role = (byte)Role.None;
            frame.color = look.Warning;
        }
    }
}
