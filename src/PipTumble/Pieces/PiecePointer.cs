using System.Numerics;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.UI;

namespace PipTumble.Pieces;

/// <summary>
/// The piece under a mouse or a finger: grabbed near its home, dragged (a finger lifts it above
/// itself, a mouse keeps it where it was grabbed), dropped on release, turned by a tap. The second
/// button, the wheel and the turn keys turn it while it is carried (about its centre, as it stands
/// under the pointer); a click on the turn arrow beside the piece turns it as a click on the piece
/// does; and a piece let go over the trash button is traded in, at the trash's price and with its
/// refusal. Positions are kept in screen pixels.
/// </summary>
public sealed class PiecePointer
{
    private readonly DiceCompound piece;
    public GameModel model;
    /// <summary>The game's screen, whose trash takes a piece carried onto it (none before the screens are built).</summary>
    public InGameGUI? inGameGUI;

    public Vector3 compoundStartPosition;
    public float dragOffset;
    private const float DragUpperOffsetPercentage = 10f;
    public float dragUpperOffset;
    private const float GrabMinDistance = 0.8f;
    private const float DragAnimationTime = 0.08f;
    public bool Moved;
    public bool canDrag;
    public Vector3 grabStartingMousePosition;
    /// <summary>How near the arrow's centre a click turns the piece, in world units.</summary>
    private const float TurnArrowReach = 0.42f;

    // The home in the world and the view size the screen home was taken at: a resized window
    // moves the home's screen point, so it is taken again (the phone's screen never changes).
    private Vector3 _homeWorld;
    private int _homeScreenW, _homeScreenH;
    // Carried away from home by a mouse, which keeps the piece where it was grabbed instead of lifting it.
    private bool _carried;
    // The press came from a touch screen (the system says so): a finger hides what it holds, so the piece rises above it.
    private bool _touchPress;
    private bool _pressOnTurnArrow;

    public PiecePointer(DiceCompound piece) => this.piece = piece;

    /// <summary>The piece has been carried away from home during this press: a release drops it rather than turning it.</summary>
    public bool lifted => dragOffset > 0 || _carried;
    /// <summary>A turn was asked for while the pointer held the piece: a release finishes it at once.</summary>
    public bool turnedWhileCarried { get; private set; }

    private List<Dice> dices => piece.dices;

    /// <summary>The piece's home, in the world and on the screen, as it stands when the scene starts.</summary>
    public void TakeHome()
    {
        dragUpperOffset = DragUpperOffsetPercentage * (Screen.height / 100f);
        compoundStartPosition = Camera.main!.WorldToScreenPoint(piece.transform.position);
        _homeWorld = piece.transform.position;
        _homeScreenW = Screen.width;
        _homeScreenH = Screen.height;
    }

    public void FollowViewSize()
    {
        // The view's zoom follows the window's shape too, so the home's screen point is looked at as well.
        var home = Camera.main!.WorldToScreenPoint(_homeWorld);
        if (Screen.width == _homeScreenW && Screen.height == _homeScreenH && home == compoundStartPosition) return;
        // The screen home is a point seen from the camera's home; away from it the next look takes it.
        if (!model.boardInView) return;
        _homeScreenW = Screen.width;
        _homeScreenH = Screen.height;
        float scale = dragUpperOffset == 0 ? 1f : DragUpperOffsetPercentage * (Screen.height / 100f) / dragUpperOffset;
        dragUpperOffset = DragUpperOffsetPercentage * (Screen.height / 100f);
        dragOffset *= scale;
        var oldStart = compoundStartPosition;
        compoundStartPosition = home;
        grabStartingMousePosition += compoundStartPosition - oldStart;
    }

    /// <summary>Whatever press is going on began away from the board (a screen's button): not the piece's.</summary>
    public void Forget() => canDrag = false;

    /// <summary>The pointer's part of the frame, once the keys have had theirs.</summary>
    public void Handle()
    {
        if (HandleTurnArrow()) return;
        // A hand pointer over the piece a press would pick up, and while it is carried.
        if (Input.GetPointer() ? canDrag : !Input.pointerOnInterface && MouseNearTheCompound()) Input.ShowGrabbable();
        if (Input.GetPointerDown())
        {
            // A press is the piece's only if it went down here while play was open and no button took
            // it; canDrag holds that for the press until its release.
            canDrag = !Input.pressOnButton && MouseNearTheCompound();
            grabStartingMousePosition = Input.pointerPosition;
            _touchPress = Input.pointerIsTouch;
        }
        if (!canDrag) return;
        if (Input.GetPointer())
        {
            if (MouseNearTheCompound() || Moved) DragCompound();
            else return;
        }
        if (Input.GetPointerUp())
        {
            bool toTrash = carriedOverTrash;
            canDrag = false;
            if (toTrash)
            {
                piece.ResetCompoundPosition();
                TrashCarriedPiece();
            }
            else if (lifted || dices.Count < 2)
            {
                // A turn begun while carrying ends at once: the dice drop where the marks showed them.
                if (turnedWhileCarried) piece.turn.Finish();
                piece.drop.Begin();
                piece.ResetCompoundPosition();
            }
            else
            {
                piece.ResetCompoundPosition();
                piece.Turn();
            }
        }
    }

    /// <summary>A press on the piece this frame.</summary>
    public bool PressesThePiece() => Input.GetPointerDown() && !Input.pressOnButton && MouseNearTheCompound();

    /// <summary>
    /// Play closed under a press (a pause, a drop being settled): the press is no longer the piece's,
    /// and a drag it had begun is called off, so the piece goes home without a drop.
    /// </summary>
    public void LetGoOfPress()
    {
        if (!canDrag) return;
        canDrag = false;
        if (Moved) piece.ResetCompoundPosition();
    }

    private bool MouseNearTheCompound()
    {
        var cam = Camera.main!;
        var p = Input.pointerPosition;
        Vector3 a = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 0f));
        Vector3 b = cam.ScreenToWorldPoint(compoundStartPosition);
        return Vector3.Distance(new Vector3(a.X, a.Y, 0), new Vector3(b.X, b.Y, 0)) <= 1.0f;
    }

    private void DragCompound()
    {
        Moved = true;
        var cam = Camera.main!;
        Vector3 s = compoundStartPosition + Input.pointerPosition - grabStartingMousePosition + new Vector3(0, dragOffset, 0);
        Vector3 p = cam.ScreenToWorldPoint(new Vector3(s.X, s.Y, compoundStartPosition.Z));
        Vector3 h = cam.ScreenToWorldPoint(compoundStartPosition);
        if (Vector3.Distance(p, h) > GrabMinDistance)
        {
            if (_touchPress)
            {
                float target = dragUpperOffset + grabStartingMousePosition.Y - compoundStartPosition.Y;
                dragOffset = MathUtil.MoveTowards(dragOffset, target, Time.deltaTime * dragUpperOffset / DragAnimationTime);
            }
            else _carried = true;
        }
        piece.transform.position = p;
    }

    /// <summary>Nothing is dragged: the piece is not lifted nor moved (the keys' ghost stands it on the board).</summary>
    public void StopDragging()
    {
        dragOffset = 0;
        Moved = false;
    }

    /// <summary>The press's carrying ends: the piece is home again, where the pointer last took its home.</summary>
    public void SendHome()
    {
        // A new game respawns the piece before this frame's Update: the home must already fit the window.
        FollowViewSize();
        StopDragging();
        _carried = false;
        turnedWhileCarried = false;
    }

    /// <summary>The piece's home on the screen, as a point in the world.</summary>
    public Vector3 homeInWorld => Camera.main!.ScreenToWorldPoint(compoundStartPosition);

    /// <summary>A turn asked for while the pointer holds the piece (or, with the mouse's own turns, rests on it at home).</summary>
    public void TurnWhileCarried()
    {
        if (dices.Count < 2) return;
        bool held = Input.GetPointer() && canDrag;
        bool byPointer = Input.GetTurnDown() && (held || (!piece.keys.ghostShown && !Input.pointerOnInterface && MouseNearTheCompound()));
        bool byKey = held && (Input.keysDown & InputKeys.Alternate) != 0;
        if (!byPointer && !byKey) return;
        piece.Turn();
        if (held) turnedWhileCarried = true;
    }

    /// <summary>A press and release on the turn arrow turns the piece. True while such a press is under way (the piece ignores it).</summary>
    private bool HandleTurnArrow()
    {
        if (Input.GetPointerDown())
            _pressOnTurnArrow = !Input.pressOnButton && !MouseNearTheCompound() && PointerOnTurnArrow();
        if (!_pressOnTurnArrow)
        {
            if (!Input.GetPointer() && !Input.pointerOnInterface && PointerOnTurnArrow()) Input.ShowGrabbable();
            return false;
        }
        Input.ShowGrabbable();
        if (Input.GetPointerUp())
        {
            _pressOnTurnArrow = false;
            if (PointerOnTurnArrow()) piece.Turn();
        }
        return true;
    }

    private bool PointerOnTurnArrow()
    {
        var arrow = piece.spawner.rotatingSwitch;
        if (dices.Count < 2 || arrow == null || !arrow.enabled || !arrow.gameObject.activeInHierarchy) return false;
        var cam = Camera.main!;
        var p = Input.pointerPosition;
        var a = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 0f));
        var c = arrow.transform.position;
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(c.X, c.Y)) <= TurnArrowReach;
    }

    /// <summary>
    /// The piece is carried over the trash button: let go now, it goes to the trash (the trash's own
    /// price and refusal decide whether it is taken). Judged by the piece, not by the pointer: a finger
    /// lifts the piece above itself, and a piece held over the board's corner is not thrown away
    /// because the finger under it touches the trash. A pause lets go of the piece: not over the trash
    /// from the frame it comes.
    /// </summary>
    public bool carriedOverTrash => canDrag && lifted && !model.paused && PieceOverTrash();

    private bool PieceOverTrash()
    {
        var trash = inGameGUI?.trashButton;
        if (trash == null || !trash.isActiveAndEnabled) return false;
        var r = trash.worldRect;
        var pieceAt = Screen.LayoutPointOf(Camera.main!, piece.transform.position);
        return r.Contains(pieceAt.X, pieceAt.Y);
    }

    /// <summary>The carried piece goes to the trash as a press of the trash button would send it: paid for, or refused.</summary>
    private void TrashCarriedPiece() => inGameGUI!.OnTrashButtonClick();
}
