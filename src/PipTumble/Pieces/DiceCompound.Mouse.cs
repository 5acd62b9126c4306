using System.Numerics;
using PipTumble.Platform;

namespace PipTumble.Pieces;

/// <summary>
/// What a mouse does besides carrying the piece: the second button, the wheel and the turn keys turn
/// it while it is carried (about its centre, as it stands under the pointer); a click on the turn
/// arrow beside the piece turns it as a click on the piece does; and a piece let go over the trash
/// button is traded in, at the trash's price and with its refusal.
/// </summary>
public sealed partial class DiceCompound
{
    /// <summary>How near the arrow's centre a click turns the piece, in world units.</summary>
    private const float TurnArrowReach = 0.42f;

    private bool _turnedWhileCarried, _pressOnTurnArrow;

    /// <summary>A turn asked for while the pointer holds the piece (or, with the mouse's own turns, rests on it at home).</summary>
    private void TurnWhileCarried()
    {
        if (dices.Count < 2) return;
        bool held = Input.GetPointer() && canDrag;
        bool byPointer = Input.GetTurnDown() && (held || (!ghostShown && !Input.pointerOnInterface && MouseNearTheCompound()));
        bool byKey = held && (Input.keysDown & InputKeys.Alternate) != 0;
        if (!byPointer && !byKey) return;
        TriggerRotationEffect();
        if (held) _turnedWhileCarried = true;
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
            if (PointerOnTurnArrow()) TriggerRotationEffect();
        }
        return true;
    }

    private bool PointerOnTurnArrow()
    {
        var arrow = spawner.rotatingSwitch;
        if (dices.Count < 2 || arrow == null || !arrow.enabled || !arrow.gameObject.activeInHierarchy) return false;
        var cam = Camera.main!;
        var p = Input.pointerPosition;
        var a = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 0f));
        var c = arrow.transform.position;
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(c.X, c.Y)) <= TurnArrowReach;
    }

    /// <summary>The pointer, or the piece it carries, is over the trash button at the release.</summary>
    private bool ReleasedOverTrash()
    {
        var trash = inGameGUI?.trashButton;
        if (trash == null || !trash.isActiveAndEnabled) return false;
        var r = trash.worldRect;
        var p = Input.pointerPosition;
        var at = Screen.LayoutPointAt(new Vector2(p.X, p.Y));
        if (r.Contains(at.X, at.Y)) return true;
        var pieceAt = Screen.LayoutPointOf(Camera.main!, transform.position);
        return r.Contains(pieceAt.X, pieceAt.Y);
    }

    /// <summary>The carried piece goes to the trash as a press of the trash button would send it: paid for, or refused.</summary>
    private void TrashCarriedPiece() => inGameGUI!.OnTrashButtonClick();
}
