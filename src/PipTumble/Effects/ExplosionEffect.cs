/*
 * Plays the explosion from one template sprite and one flash object. Start makes the hidden wave
 * copies, then runs a sequence that starts the flash and releases the waves one after another,
 * each in a sequence of its own, so they overlap. Update counts down separately and destroys the
 * whole object when time is up, so the sequences have to fit within that time.
 */
using System.Numerics;
using PipTumble.Platform;

namespace PipTumble.Effects;

/// <summary>The look of a bomb going off: a flash that grows and shrinks, coloured waves rolling out, gone after three seconds.</summary>
public sealed class ExplosionEffect : Behaviour
{
    public int duplicateXTimes = 5;
    public float duplicateEachXSeconds = 0.2f;
    public float secondsToCompleteScale = 0.65f;
    public float secondsToCompleteEnlarge = 0.5f;
    public SpriteRenderer spriteToDuplicate;
    private SpriteRenderer[] spritesGenerated = Array.Empty<SpriteRenderer>();
    public SceneObject tileToEnlarge;
    private Color4 alphaColor;
    /// <summary>
    /// Seconds left, counted down in Update by Motion.deltaTime and not tied to the sequences
    /// finishing.
    /// </summary>
    private float destructionTime = 3f;
    public Color4[] WaveColorList = Array.Empty<Color4>();
    private int colorIndex;
    private Vector3 targetscale;

    protected override void Start()
    {
        alphaColor = spriteToDuplicate.color.WithAlpha(0.5f);
        targetscale = spriteToDuplicate.transform.localScale;
        spritesGenerated = new SpriteRenderer[duplicateXTimes];
        var waveObject = spriteToDuplicate.gameObject;
        for (int i = 0; i < duplicateXTimes; i++)
        {
            var copy = Instantiate(waveObject, waveObject.transform.position, waveObject.transform.rotation);
            var renderer = copy.GetBehaviour<SpriteRenderer>()!;
            // Each wave gets its own material, so setting its colour leaves the other waves alone.
            renderer.material = new Material("Wave " + i);
            renderer.material.color = CycleThroughColorList();
            spritesGenerated[i] = renderer;
            copy.transform.SetParent(transform, true);
            // Zero scale keeps a wave out of sight until its turn; the full size was read from the
            // template beforehand.
            copy.transform.localScale = Vector3.Zero;
        }
        spriteToDuplicate.enabled = false;
        StartSequence(startEffect(spritesGenerated));
    }

    protected override void Update()
    {
        destructionTime -= Motion.deltaTime;
        if (destructionTime <= 0f) Destroy(gameObject);
    }

    /// <summary>
    /// Hands out the colours in order and wraps round: with three colours, five waves get 0, 1, 2,
    /// 0, 1. The list needs at least one colour if there are waves to make.
    /// </summary>
    private Color4 CycleThroughColorList()
    {
        var c = WaveColorList[colorIndex];
        colorIndex++;
        if (colorIndex >= WaveColorList.Length) colorIndex = 0;
        return c;
    }

    private IEnumerator<Wait> startEffect(SpriteRenderer[] sprites)
    {
        StartSequence(enlarge());
        foreach (var copy in sprites)
        {
            StartSequence(duplicate(copy));
            // Waits only between starts, not for a wave to finish: 0.2 against a roll-out of 0.65
            // leaves several waves showing at once.
            yield return Wait.Seconds(Motion.Seconds(duplicateEachXSeconds));
        }
    }

    private IEnumerator<Wait> enlarge()
    {
        var objectToEnlarge = tileToEnlarge;
        // Read before the scale is set to zero below, as both halves need the full size.
        Vector3 objectTargetScale = objectToEnlarge.transform.localScale;
        // With reduced motion the flash keeps its size and fades in and out instead.
        bool still = Motion.reduced;
        if (still) objectToEnlarge.drawAlpha = 0f;
        else objectToEnlarge.transform.localScale = Vector3.Zero;
        float lerper = 0f;
        do
        {
            // Growing and shrinking take half the time each: with 0.5 seconds, a frame of 0.05
            // adds 0.2.
            lerper += Motion.deltaTime / (secondsToCompleteEnlarge * 0.5f);
            if (still) objectToEnlarge.drawAlpha = MathUtil.Clamp01(lerper);
            else objectToEnlarge.transform.localScale = MathUtil.Lerp(Vector3.Zero, objectTargetScale, lerper);
            yield return Wait.EndOfFrame;
        } while (lerper < 1f);
        lerper = 0f;
        do
        {
            lerper += Motion.deltaTime / (secondsToCompleteEnlarge * 0.5f);
            if (still) objectToEnlarge.drawAlpha = 1f - MathUtil.Clamp01(lerper);
            else objectToEnlarge.transform.localScale = MathUtil.Lerp(objectTargetScale, Vector3.Zero, lerper);
            yield return Wait.EndOfFrame;
        } while (lerper < 1f);
        Destroy(objectToEnlarge);
    }

    private IEnumerator<Wait> duplicate(SpriteRenderer copy)
    {
        float lerper = 0f;
        // With reduced motion a wave does not roll out: it shows at its full size, brightens and fades.
        bool still = Motion.reduced;
        do
        {
            lerper += Motion.deltaTime / secondsToCompleteScale;
            if (still)
            {
                copy.transform.localScale = targetscale;
                // Half a sine wave: nothing at the start, the full 0.5 alpha at the middle,
                // nothing at the end. The clamp stops a last step past 1 from turning the sine
                // negative.
                copy.color = alphaColor.WithAlpha(alphaColor.a * MathF.Sin(MathF.PI * MathUtil.Clamp01(lerper)));
            }
            else
            {
                copy.transform.localScale = MathUtil.Lerp(Vector3.Zero, targetscale, lerper);
                // Blends from the colour reached so far, not the first one, so it closes in faster
                // than the scale grows.
                copy.color = MathUtil.Lerp(copy.color, alphaColor, lerper);
            }
            yield return Wait.EndOfFrame;
        } while (lerper <= 1f);
        copy.enabled = false;
    }

    internal IReadOnlyList<SpriteRenderer> waves => spritesGenerated;
}
