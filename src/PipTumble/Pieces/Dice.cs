using System.Numerics;
using PipTumble.Merge;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Services;
using PipTumble.UI;

namespace PipTumble.Pieces;

/// <summary>One die on screen: it draws its value, shows it with pips and colour, and animates value changes.</summary>
public sealed class Dice : Behaviour
{
    private readonly float spawnAnimationSpeed = 6.0f;
    public int diceValue;
    public SceneObject? currentGraphic;
    private readonly float dotTransitionTime = 0.3f;
    /// <summary>Seconds a die's face takes to turn to a new value's colour: short, so the new value shows as the merging dice arrive.</summary>
    private readonly float colorTransitionTime = 0.3f;
    public SpriteRenderer sprite;
    private SpriteRenderer[] dots = Array.Empty<SpriteRenderer>();
    /// <summary>The pips of the value before a raise, shown until the merge's particles have landed.</summary>
    private SceneObject? previousGraphic;
    private int currentValue;
    public bool isEnlarging;
    /// <summary>A value given before the die starts (a preset board): it is shown instead of a random draw.</summary>
    internal int presetValue;

    private static readonly string[] GraphicNames = { "Dice_1", "Dice_2", "Dice_3", "Dice_4", "Dice_5", "Dice_6", "Dice_7" };

    private const int Highest = DieValues.Highest;
    /// <summary>The die's place in the offered piece (its index there), or -1 once it lies on the board.</summary>
    internal int pieceSlot = -1;
    /// <summary>The game the die belongs to: a die of the offered piece shows the model's value.</summary>
    public GameModel? model;
    /// <summary>Sounds the seven's arrival.</summary>
    public SoundsManager sounds;
    /// <summary>The merge playback, whose particles a raised die waits for.</summary>
    public Merger merger;

    // A die made in the middle of a frame (the next piece, offered as a drop ends) is drawn in that
    // frame before it starts: unseen until then, not the template's blank white face at full size.
    protected override void Awake() => gameObject.drawAlpha = 0f;

    protected override void Start()
    {
        // Every die is made with the value the rules gave it (the piece's draw, a laid board).
        if (presetValue > 0) ShowPresetValue();
        StartSequence(spawnAnimation());
    }

    // Like the first value of a drawn die, without the draw: the memory of the last die is left alone.
    private void ShowPresetValue()
    {
        diceValue = presetValue;
        AssignGraphicByValue();
        SetGraphicColor();
    }

    /// <summary>Shows a new value, or turns the die into a bomb at one above the highest value.</summary>
    public void SetDiceValue(int newvalue)
    {
        if (newvalue == Highest + 1)
        {
            StartSequence(BombSpawn(newvalue));
            return;
        }
        if (newvalue == Highest) sounds.PlayAudioSource(sounds.mSpawn);
        isEnlarging = true;
        currentValue = newvalue;
        diceValue = newvalue;
        KeepPreviousGraphicShown();
        AssignGraphicByValue();
        StartSequence(IncreaseGraphicEffect());
        StartSequence(lerpToTargetColor(newvalue));
    }

    /// <summary>Shows this value at once, as it stands once every animation of a change is over (a drop's playback cut short).</summary>
    internal void ShowSettled(int value)
    {
        StopAllSequences();
        isEnlarging = false;
        DropOldPips();
        DestroyPreviousGraphic();
        diceValue = currentValue = value;
        AssignGraphicByValue();
        SetGraphicColor();
    }

    /// <summary>A die of the offered piece shows another value at once (a swap): its growing in, if it is still at it, goes on.</summary>
    internal void ShowOfferedValue(int value)
    {
        DropOldPips();
        DestroyPreviousGraphic();
        diceValue = currentValue = value;
        AssignGraphicByValue();
        SetGraphicColor();
    }

    private IEnumerator<Wait> BombSpawn(int ColorValue)
    {
        DestroyPreviousGraphic();
        DropOldPips();
        yield return Wait.For(StartSequence(lerpToTargetColor(ColorValue)));
        yield return Wait.NextFrame;
    }

    public void AssignGraphicByValue()
    {
        for (int k = DieValues.Lowest; k <= Highest; k++)
            if (diceValue == k) SpawnGraphic(GraphicNames[k - 1]);
    }

    private void DestroyPreviousGraphic()
    {
        Destroy(currentGraphic);
        currentGraphic = null;
    }

    // The old value stays readable while the merged dice flow in; the new pips take over when they land.
    private void KeepPreviousGraphicShown()
    {
        DropOldPips();
        previousGraphic = currentGraphic;
        currentGraphic = null;
    }

    private void DropOldPips()
    {
        Destroy(previousGraphic);
        previousGraphic = null;
    }

    private void SpawnGraphic(string name)
    {
        var template = Resources.Load(name)!;
        var copy = Instantiate(template, transform.position - 0.01f * transform.forward, Quaternion.Identity);
        currentGraphic = copy;
        dots = copy.GetBehavioursInChildren<SpriteRenderer>().ToArray();
        copy.transform.SetParent(transform, true);
        // The pips keep their designed size even if the die is still growing in.
        copy.transform.localScale = template.transform.localScale;
    }

    private void SetGraphicColor()
    {
        sprite.color = GetColorByValue(diceValue);
    }

    private static Color4 GetColorByValue(int value) => Palette.Dice[value - 1];

    // The fade runs from the colour on show, the old value's, by lightness, colourfulness and hue, so
    // the face never passes through a muddy grey and the pips stay clear on it all the way.
    private IEnumerator<Wait> lerpToTargetColor(int targetColorValue)
    {
        Color4 target = GetColorByValue(targetColorValue);
        Color4 start = sprite.color;
        float lerper = 0f;
        do
        {
            lerper += Motion.deltaTime / colorTransitionTime;
            sprite.color = ColorMath.MixPerceptual(start, target, MathUtil.Clamp01(lerper));
            yield return Wait.EndOfFrame;
        } while (lerper <= 1f);
        yield return Wait.NextFrame;
    }

    private IEnumerator<Wait> IncreaseGraphicEffect()
    {
        var parts = dots;
        var graphic = currentGraphic;
        bool highest = currentValue == Highest;
        // With reduced motion the pips stay in their places and the new value fades in instead.
        bool still = Motion.reduced;
        var dotPositions = new Vector3[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            dotPositions[i] = highest ? parts[i].transform.localScale : parts[i].transform.localPosition;
        foreach (var part in parts)
        {
            if (!still)
            {
                part.transform.localPosition = Vector3.Zero;
                if (highest) part.transform.localScale = Vector3.Zero;
            }
            part.enabled = false;
        }
        // The new pips come out as the merging dice arrive, while their particles still glow on the die.
        while (!merger.mergedParticleList.allLanded) yield return Wait.EndOfFrame;

        DropOldPips();
        foreach (var part in parts) part.enabled = true;
        if (still && graphic != null) graphic.drawAlpha = 0f;
        float lerper = 0f;
        do
        {
            lerper += Motion.deltaTime / dotTransitionTime;
            if (still)
            {
                if (graphic != null) graphic.drawAlpha = MathUtil.Clamp01(lerper);
            }
            else
                for (int i = 0; i < parts.Length; i++)
                {
                    var t = parts[i].transform;
                    if (highest) t.localScale = MathUtil.Lerp(t.localScale, dotPositions[i], lerper);
                    else t.localPosition = MathUtil.Lerp(t.localPosition, dotPositions[i], lerper);
                }
            yield return Wait.EndOfFrame;
        } while (lerper <= 1f);
        isEnlarging = false;
        yield return Wait.NextFrame;
    }

    public IEnumerator<Wait> spawnAnimation()
    {
        Vector3 targetscale = transform.localScale;
        if (Motion.reduced)
        {
            // At full size from the start, fading in over the time it would have taken to grow.
            float time = targetscale.Length() / spawnAnimationSpeed, shown = 0f;
            gameObject.drawAlpha = 0f;
            while (shown < time)
            {
                shown += Motion.deltaTime;
                gameObject.drawAlpha = MathUtil.Clamp01(shown / time);
                yield return Wait.EndOfFrame;
            }
            gameObject.drawAlpha = 1f;
            yield return Wait.NextFrame;
            yield break;
        }
        transform.localScale = Vector3.Zero;
        gameObject.drawAlpha = 1f;
        while (!MathUtil.Approximately(transform.localScale, targetscale))
        {
            transform.localScale = MathUtil.MoveTowards(transform.localScale, targetscale, spawnAnimationSpeed * Motion.deltaTime);
            yield return Wait.EndOfFrame;
        }
        yield return Wait.NextFrame;
    }

    /// <summary>The current value graphic's sprite parts (for tests and the bot).</summary>
    internal IReadOnlyList<SpriteRenderer> parts => dots;
}
