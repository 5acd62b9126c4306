using System.Numerics;
using PipTumble.Platform;

namespace PipTumble.Effects;

/// <summary>One particle of a merge: flies tile by tile along the search marks to the merge root, rests, and goes.</summary>
public sealed class MergedParticle : Behaviour
{
    public MergedParticleList parentCompound;
    public List<GridTile> tilesToFollowList = new();
    public float particleSpeed = 6f;
    public float EffectDuration = 0.5f;
    /// <summary>The template's glow; the flight does not use it.</summary>
    public SpriteRenderer? particleEffect;
    // Seconds spent resting on the root; its glow fades meanwhile so the die's pips show through.
    private float _resting = -1f;
    // How long it rests, as designed: shorter with reduced motion, where it fades on its own tile.
    private float _restTime;
    private const float ReducedRest = 0.5f;

    public void StartMergeEffect(GridTile origin)
    {
        findTilesToFollow(origin);
        StartSequence(mergeEffect());
    }

    private void findTilesToFollow(GridTile origin)
    {
        tilesToFollowList = new List<GridTile>();
        var current = origin;
        while (current.findDirection != GridTile.FindDirection.root)
        {
            current = findRootByTarget(current)!;
            tilesToFollowList.Add(current);
        }
    }

    private static GridTile? findRootByTarget(GridTile target) => target.findDirection switch
    {
        GridTile.FindDirection.left => TileFinder.FindLeft(target.tileIndex, target.rowIndex),
        GridTile.FindDirection.right => TileFinder.FindRight(target.tileIndex, target.rowIndex),
        GridTile.FindDirection.top => TileFinder.FindTop(target.tileIndex, target.rowIndex),
        GridTile.FindDirection.bottom => TileFinder.FindBottom(target.tileIndex, target.rowIndex),
        _ => null,
    };

    private IEnumerator<Wait> mergeEffect()
    {
        // With reduced motion nothing flies: each particle fades out where its die was.
        while (!Motion.reduced && tilesToFollowList.Count > 0)
        {
            var waypoint = tilesToFollowList[0].transform;
            Vector3 aim = waypoint.position - waypoint.forward;
            if (Vector3.DistanceSquared(transform.position, aim) < 1e-10f)
            {
                tilesToFollowList.RemoveAt(0);
                continue;
            }
            transform.position = MathUtil.MoveTowards(transform.position, aim, particleSpeed * Motion.deltaTime);
            yield return Wait.EndOfFrame;
        }
        yield return Wait.For(StartSequence(startDestruction()));
    }

    private IEnumerator<Wait> startDestruction()
    {
        _resting = 0f;
        _restTime = Motion.reduced ? EffectDuration * ReducedRest : EffectDuration;
        yield return Wait.Seconds(Motion.Seconds(_restTime));
        RemoveThisElementFromParentList();
        Destroy(gameObject);
    }

    protected override void Update()
    {
        if (_resting < 0f || particleEffect == null || _restTime <= 0f) return;
        _resting += Motion.deltaTime;
        float left = 1f - MathUtil.Clamp01(_resting / _restTime);
        particleEffect.color = Color4.White.WithAlpha(left * left);
    }

    private void RemoveThisElementFromParentList() => parentCompound.Remove(this);
}
