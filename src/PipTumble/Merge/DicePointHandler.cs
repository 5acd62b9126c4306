using PipTumble.Platform;

namespace PipTumble.Merge;

/// <summary>The scene's handle on the bounds of die values, which the game's model owns and changes.</summary>
public sealed class DicePointHandler : Behaviour
{
    public static DicePointHandler instance => SceneLookup.Of<DicePointHandler>();

    /// <summary>The bounds the scene plays with; one of its own unless the scene hands in the model's.</summary>
    public DiceBounds bounds;
    public bool debugmode;

    public int minumDiceScore { get => bounds.lowest; set => bounds.lowest = value; }
    /// <summary>The highest value a new die may draw (2 at a new game, up to the highest die value).</summary>
    public int DiceScore { get => bounds.top; set => bounds.top = value; }
    /// <summary>The highest die value; one more is the bomb.</summary>
    public int MaximumDiceScore => DieValues.Highest;
    /// <summary>The value of the die drawn last, so the next one differs; 0 after a restart.</summary>
    public int tempLastDiceScore { get => bounds.lastDrawn; set => bounds.lastDrawn = value; }

    protected override void Awake()
    {
        SceneLookup.Register(this);
        bounds ??= new DiceBounds();
        if (debugmode) bounds.CopyFrom(DiceBounds.Debug());
    }

    public void ResetDiceScore() => bounds.Reset();
}
