using System.Numerics;
using PipTumble.Board;
using PipTumble.Effects;
using PipTumble.Game;
using PipTumble.Merge;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Services;
using PipTumble.UI;

namespace PipTumble.Pieces;

/// <summary>
/// The piece the player moves: grabbed near its home, dragged with a lift above the finger,
/// dropped on release, turned by a tap. Positions are kept in screen pixels.
/// </summary>
public sealed partial class DiceCompound : Behaviour
{
    public List<Dice> dices = new();
    /// <summary>The game the piece is offered in and dropped into.</summary>
    public GameModel model;
    public GridRowsContainer board;
    public GridMap gridMap;
    public DiceCompoundSpawner spawner;
    public PlayerActions actions;
    public Merger merger;
    public SoundsManager sounds;
    public Feedback feedback;
    public ComfortSettings comfort;
    /// <summary>Where the carried piece would land.</summary>
    public LandingMarks? marks;
    /// <summary>What the carried piece would merge.</summary>
    public MergePreview? preview;
    /// <summary>The game's screen, whose trash takes a piece carried onto it (none before the screens are built).</summary>
    public InGameGUI? inGameGUI;
    public Vector3 compoundStartPosition;
    public float dragOffset;
    private readonly float dragUpperOffsetPercentage = 10f;
    public float dragUpperOffset;
    private readonly float grabMinDistance = 0.8f;
    private readonly float dragAnimationTime = 0.08f;
    public Vector3 rotationVector;
    public Vector3 rotationVectorGraphic;
    public Vector3 targetRotation;
    public Vector3 targetRotationGraphic;
    private readonly float rotationEffectTime = 0.35f;
    public float rotationLerper;
    public bool Moved;
    public bool isDropping;
    public bool canDrag;
    private readonly float dropZoffset = -0.01f;
    private readonly float minDropDistance = 0.35f;
    public Vector3 grabStartingMousePosition;

    // The home in the world and the view size the screen home was taken at: a resized window
    // moves the home's screen point, so it is taken again (the phone's screen never changes).
    private Vector3 _homeWorld;
    private Sequence? _drop;
    // Carried away from home by a mouse, which keeps the piece where it was grabbed instead of lifting it.
    private bool _carried;
    // The press came from a touch screen (the system says so): a finger hides what it holds, so the piece rises above it.
    private bool _touchPress;

    /// <summary>The piece has been carried away from home during this press: a release drops it rather than turning it.</summary>
    public bool lifted => dragOffset > 0 || _carried;

    /// <summary>
    /// True from a release that starts a drop until the drop has offered the next piece, one frame
    /// after <see cref="isDropping"/> goes false.
    /// </summary>
    public bool dropInProgress => _drop != null && !_drop.isDone;
    private int _homeScreenW, _homeScreenH;
    // A turn under reduced motion: how far the piece has faded back in (1 = fully shown).
    private float _turnFade = 1f;
    private const float TurnFadeFrom = 0.25f;

    protected override void Awake() => SceneLookup.Register(this);

    protected override void Start()
    {
        dragUpperOffset = dragUpperOffsetPercentage * (Screen.height / 100f);
        compoundStartPosition = Camera.main!.WorldToScreenPoint(transform.position);
        rotationVector = targetRotation = transform.localEulerAngles;
        _homeWorld = transform.position;
        _homeScreenW = Screen.width;
        _homeScreenH = Screen.height;
    }

    private void FollowViewSize()
    {
        // The view's zoom follows the window's shape too, so the home's screen point is looked at as well.
        var home = Camera.main!.WorldToScreenPoint(_homeWorld);
        if (Screen.width == _homeScreenW && Screen.height == _homeScreenH && home == compoundStartPosition) return;
        // The screen home is a point seen from the camera's home; away from it the next look takes it.
        if (!model.boardInView) return;
        _homeScreenW = Screen.width;
        _homeScreenH = Screen.height;
        float scale = dragUpperOffset == 0 ? 1f : dragUpperOffsetPercentage * (Screen.height / 100f) / dragUpperOffset;
        dragUpperOffset = dragUpperOffsetPercentage * (Screen.height / 100f);
        dragOffset *= scale;
        var oldStart = compoundStartPosition;
        compoundStartPosition = home;
        grabStartingMousePosition += compoundStartPosition - oldStart;
    }

    protected override void Update()
    {
        if (!model.boardInView)
        {
            // Whatever press is going on began away from the board (a screen's button): not ours.
            canDrag = false;
            return;
        }
        FollowViewSize();
        if (rotationVector != targetRotation) RotateCompound();
        if (_turnFade < 1f) FadeInAfterTurn();
        // A watched game's piece moves by its record alone.
        if (isDropping || model.paused || model.watching)
        {
            LetGoOfPress();
            return;
        }
        // Taking the next piece while the board still shows the last drop finishes that at once.
        if (merger.playing && TakesThePiece()) merger.Finish();
        // A drop from the keys ends the frame for the piece, as a release does.
        TurnWhileCarried();
        if (HandleKeys()) return;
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
            canDrag = false;
            if (lifted && ReleasedOverTrash())
            {
                ResetCompoundPosition();
                TrashCarriedPiece();
            }
            else if (lifted || dices.Count < 2)
            {
                // A turn begun while carrying ends at once: the dice drop where the marks showed them.
                if (_turnedWhileCarried) FinishTurn();
                _drop = StartSequence(DropCompound());
                ResetCompoundPosition();
            }
            else
            {
                ResetCompoundPosition();
                TriggerRotationEffect();
            }
        }
    }

    /// <summary>A press on the piece, a key that brings or moves the ghost, or a confirm (a drop) this frame.</summary>
    private bool TakesThePiece()
    {
        if (dices.Count == 0) return false;
        if (Input.GetPointerDown() && !Input.pressOnButton && MouseNearTheCompound()) return true;
        return (Input.keysDown & InputKeys.Directions) != InputKeys.None || Input.GetConfirmDown();
    }

    /// <summary>
    /// Play closed under a press (a pause, a drop being settled): the press is no longer the piece's,
    /// and a drag it had begun is called off, so the piece goes home without a drop.
    /// </summary>
    private void LetGoOfPress()
    {
        if (!canDrag) return;
        canDrag = false;
        if (Moved) ResetCompoundPosition();
    }

    protected override void LateUpdate()
    {
        if (dices.Count < 2 || lifted || ghostShown) EnableRotationEffect(false);
        bool open = model.boardInView && !model.paused && !model.watching;
        Input.keysToPlay = open;
        UpdatePreview(open && !dropInProgress);
        UpdateLandingMarks(open && !dropInProgress);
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
        if (Vector3.Distance(p, h) > grabMinDistance)
        {
            if (_touchPress)
            {
                float target = dragUpperOffset + grabStartingMousePosition.Y - compoundStartPosition.Y;
                dragOffset = MathUtil.MoveTowards(dragOffset, target, Time.deltaTime * dragUpperOffset / dragAnimationTime);
            }
            else _carried = true;
        }
        transform.position = p;
    }

    public void ResetCompoundPosition()
    {
        // A new game respawns the piece before this frame's Update: the home must already fit the window.
        FollowViewSize();
        dragOffset = 0;
        Moved = false;
        _carried = false;
        _turnedWhileCarried = false;
        ghostShown = false;
        gameObject.drawAlpha = 1f;
        transform.position = Camera.main!.ScreenToWorldPoint(compoundStartPosition);
    }

    private void TriggerRotationEffect()
    {
        sounds.PlayAudioSource(sounds.diceSwap);
        // With reduced motion the piece does not swing round: it is turned at once and fades back in.
        rotationLerper = Motion.reduced ? 1f : 0f;
        if (Motion.reduced)
        {
            _turnFade = 0f;
            gameObject.drawAlpha = TurnFadeFrom;
        }
        targetRotation.Z += 90;
        targetRotationGraphic.Z -= 90;
        actions.Apply(GameAction.Turn);
    }

    public void RotateCompound()
    {
        rotationVector = MathUtil.Lerp(rotationVector, targetRotation, rotationLerper);
        rotationVectorGraphic = MathUtil.Lerp(rotationVectorGraphic, targetRotationGraphic, rotationLerper);
        rotationLerper += Motion.deltaTime / rotationEffectTime;
        transform.eulerAngles = rotationVector;
        foreach (var die in dices)
            if (die.currentGraphic != null) die.currentGraphic.transform.localEulerAngles = rotationVectorGraphic;
    }

    private void FadeInAfterTurn()
    {
        _turnFade = MathUtil.Clamp01(_turnFade + Motion.deltaTime / rotationEffectTime);
        gameObject.drawAlpha = TurnFadeFrom + (1f - TurnFadeFrom) * _turnFade;
    }

    private void ResetRotationTarget()
    {
        transform.rotation = Quaternion.Identity;
        rotationVector = rotationVectorGraphic = targetRotation = targetRotationGraphic = Vector3.Zero;
    }

    private void EnableRotationEffect(bool value) => spawner.rotatingSwitch.enabled = value;

    public void FindDicesInCompound() => dices = gameObject.GetBehavioursInChildren<Dice>();

    /// <summary>
    /// Replaces the piece by a new one. Refused while a drop is in progress: its dice lie on the
    /// board then, and the drop offers the next piece itself when it ends.
    /// </summary>
    public void RespawnDiceCompound()
    {
        if (dropInProgress) return;
        TakeAwayPiece();
        spawner.SpawnDices();
    }

    /// <summary>The piece the rules offer now is shown in place of the one on screen (after a trash).</summary>
    public void OfferModelPiece() => RespawnDiceCompound();

    /// <summary>Brings the piece home unturned and takes its dice away, for new ones to be offered.</summary>
    private void TakeAwayPiece()
    {
        ResetCompoundPosition();
        ResetRotationTarget();
        foreach (var die in dices)
        {
            die.gameObject.SetActive(false);
            Destroy(die);
            Destroy(die.gameObject);
        }
        dices = new List<Dice>();
    }

    /// <summary>The model's piece had its two dice swapped: each die of the piece shows its new value at once.</summary>
    public void ShowPieceSwapped()
    {
        var piece = model.piece;
        for (int i = 0; i < dices.Count && i < piece.Length; i++) dices[i].ShowOfferedValue(piece[i]);
        sounds.PlayAudioSource(sounds.diceSwap);
    }

    /// <summary>Quarter turns of the piece (0..3), counted as the taps turn it (the turn under way included).</summary>
    public int quarterTurns => (((int)MathF.Round(targetRotation.Z / 90f)) % 4 + 4) % 4;

    /// <summary>Replaces the piece by one of these dice (a continued game's), already turned that many quarter turns.</summary>
    public void OfferPiece(int[] values, int turns)
    {
        TakeAwayPiece();
        spawner.SpawnDices(values);
        if (dices.Count < 2 || turns == 0) return;
        // Turned at once, as the taps would have left it; the pips, made when the dice start, stand upright.
        rotationVector = targetRotation = new Vector3(0f, 0f, 90f * turns);
        rotationVectorGraphic = targetRotationGraphic = new Vector3(0f, 0f, -90f * turns);
        transform.eulerAngles = rotationVector;
    }

    /// <summary>
    /// Drops the piece as a record says (a watched game): turned that many quarter turns at once, each die
    /// over its cell, then dropped through the same drop as a release of the mouse.
    /// </summary>
    public void DropOn(int cell, int second, int turns)
    {
        if (dropInProgress || dices.Count == 0) return;
        if (dices.Count > 1)
        {
            rotationVector = targetRotation = new Vector3(0f, 0f, 90f * turns);
            rotationVectorGraphic = targetRotationGraphic = new Vector3(0f, 0f, -90f * turns);
            transform.eulerAngles = rotationVector;
            foreach (var die in dices)
                if (die.currentGraphic != null) die.currentGraphic.transform.localEulerAngles = rotationVectorGraphic;
        }
        // The rules turn the piece as the record's drop says (each turn an action, as a tap would make).
        for (int i = 0; i < 3 && dices.Count > 1 && model.turns != (turns & 3); i++) actions.Apply(GameAction.Turn);
        // A piece carried to the board shows no hint that a tap turns it: nor does one the record lays there.
        EnableRotationEffect(false);
        for (int i = 0; i < dices.Count; i++)
        {
            var tile = board.AtCell(i == 0 ? cell : second).transform.position;
            dices[i].transform.position = new Vector3(tile.X, tile.Y, dices[i].transform.position.Z);
        }
        _drop = StartSequence(DropCompound());
        ResetCompoundPosition();
    }

    /// <summary>Stops a drop that is being settled (a new game replaces the board), so it neither merges nor offers a piece later.</summary>
    public void CancelDrop()
    {
        if (merger.playing) merger.Abandon();
        if (!dropInProgress) return;
        StopAllSequences();
        merger.Abandon();
        model.Settled();
        isDropping = false;
        _drop = null;
    }

    private bool isDoubleDice() => dices.Count > 1;
    private bool draggedOut() => dragOffset > 0;
}
