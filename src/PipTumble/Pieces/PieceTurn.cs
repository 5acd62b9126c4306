using System.Numerics;
using PipTumble.Platform;

namespace PipTumble.Pieces;

/// <summary>
/// How the piece stands turned on screen: its angle and its dice's (which turn the other way, so the
/// pips stay upright), swung round to each new quarter turn, or, with reduced motion, turned at once
/// and faded back in. The rules keep the turn itself; this only shows it.
/// </summary>
public sealed class PieceTurn
{
    private readonly DiceCompound piece;

    public Vector3 rotationVector;
    public Vector3 rotationVectorGraphic;
    public Vector3 targetRotation;
    public Vector3 targetRotationGraphic;
    public float rotationLerper;
    private const float RotationEffectTime = 0.35f;
    // A turn under reduced motion: how far the piece has faded back in (1 = fully shown).
    private float _fade = 1f;
    private const float FadeFrom = 0.25f;

    public PieceTurn(DiceCompound piece) => this.piece = piece;

    /// <summary>The piece is still swinging to its last quarter turn.</summary>
    public bool swinging => rotationVector != targetRotation;
    /// <summary>The piece is fully shown again after a turn under reduced motion (it owns the piece's opacity until then).</summary>
    public bool shown => _fade >= 1f;

    /// <summary>Quarter turns of the piece (0..3), counted as the taps turn it (the turn under way included).</summary>
    public int quarterTurns => (((int)MathF.Round(targetRotation.Z / 90f)) % 4 + 4) % 4;

    /// <summary>The piece stands as it was made: the angle its home object has.</summary>
    public void TakeHome() => rotationVector = targetRotation = piece.transform.localEulerAngles;

    /// <summary>The frame's step of a turn under way: the swing, or the fade back in.</summary>
    public void Step()
    {
        if (rotationVector != targetRotation) Rotate();
        if (_fade < 1f) FadeIn();
    }

    /// <summary>A quarter turn more, to be swung to (or, with reduced motion, taken at once and faded in).</summary>
    public void Begin()
    {
        rotationLerper = Motion.reduced ? 1f : 0f;
        if (Motion.reduced)
        {
            _fade = 0f;
            piece.gameObject.drawAlpha = FadeFrom;
        }
        targetRotation.Z += 90;
        targetRotationGraphic.Z -= 90;
    }

    private void Rotate()
    {
        rotationVector = MathUtil.Lerp(rotationVector, targetRotation, rotationLerper);
        rotationVectorGraphic = MathUtil.Lerp(rotationVectorGraphic, targetRotationGraphic, rotationLerper);
        rotationLerper += Motion.deltaTime / RotationEffectTime;
        piece.transform.eulerAngles = rotationVector;
        TurnGraphics();
    }

    private void FadeIn()
    {
        _fade = MathUtil.Clamp01(_fade + Motion.deltaTime / RotationEffectTime);
        piece.gameObject.drawAlpha = FadeFrom + (1f - FadeFrom) * _fade;
    }

    /// <summary>The turn under way ends at once, where it was going.</summary>
    public void Finish()
    {
        if (rotationVector == targetRotation && rotationVectorGraphic == targetRotationGraphic) return;
        rotationVector = targetRotation;
        rotationVectorGraphic = targetRotationGraphic;
        piece.transform.eulerAngles = rotationVector;
        TurnGraphics();
    }

    /// <summary>Unturned, for the next piece.</summary>
    public void Reset()
    {
        piece.transform.rotation = Quaternion.Identity;
        rotationVector = rotationVectorGraphic = targetRotation = targetRotationGraphic = Vector3.Zero;
    }

    /// <summary>
    /// Turned that many quarter turns at once, as the taps would have left it; the dice's pips too when
    /// <paramref name="graphics"/> (a piece whose pips are already made), else they are made upright.
    /// </summary>
    public void StandAt(int turns, bool graphics)
    {
        rotationVector = targetRotation = new Vector3(0f, 0f, 90f * turns);
        rotationVectorGraphic = targetRotationGraphic = new Vector3(0f, 0f, -90f * turns);
        piece.transform.eulerAngles = rotationVector;
        if (graphics) TurnGraphics();
    }

    private void TurnGraphics()
    {
        foreach (var die in piece.dices)
            if (die.currentGraphic != null) die.currentGraphic.transform.localEulerAngles = rotationVectorGraphic;
    }

    /// <summary>The angle, in radians, the swing still has to go.</summary>
    public float angleLeft => (targetRotation.Z - rotationVector.Z) * MathF.PI / 180f;

    /// <summary>The angle, in radians, the piece stands at once the swing is done.</summary>
    public float targetAngle => targetRotation.Z * MathF.PI / 180f;

    /// <summary>Which way the second die lies from the first, in cells, with the piece at its turn's target.</summary>
    public (int rows, int columns) SecondDieStep() => quarterTurns switch
    {
        0 => (0, 1),
        1 => (-1, 0),
        2 => (0, -1),
        _ => (1, 0),
    };
}
