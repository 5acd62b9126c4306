using PipTumble.Platform;

namespace PipTumble.Merge;

/// <summary>The bounds of die values: the range new dice draw from, the highest value and the last value drawn.</summary>
public sealed class DicePointHandler : Behaviour
{
    public static DicePointHandler instance;

    public int minumDiceScore = 1;
    /// <summary>The highest value a new die may draw (2 at a new game, up to the highest die value).</summary>
    public int DiceScore;
    private readonly int StartDiceScore = 2;
    /// <summary>The highest die value; one more is the bomb.</summary>
    public readonly int MaximumDiceScore = 7;
    /// <summary>The value of the die drawn last, so the next one differs; 0 after a restart.</summary>
    public int tempLastDiceScore;
    public bool debugmode = true;

    protected override void Awake()
    {
        instance = this;
        DiceScore = StartDiceScore;
        if (debugmode) Debug();
    }

    private void Debug()
    {
        minumDiceScore = 6;
        DiceScore = MaximumDiceScore;
    }

    public void ResetDiceScore()
    {
        tempLastDiceScore = 0;
        DiceScore = StartDiceScore;
    }

    public void CheckIfScoreCanBeIncreased(int value)
    {
        if (DiceScore < value) IncreaseMaximumDiceScore();
    }

    public void IncreaseMaximumDiceScore() => DiceScore = MathUtil.Clamp(DiceScore + 1, minumDiceScore, MaximumDiceScore);

    public int GetMaxDiceScore() => MaximumDiceScore;
    public int GetTempLastDiceScore() => tempLastDiceScore;
    public void SetTempLastDiceScore(int value) => tempLastDiceScore = value;
}
