using System.Numerics;
using PipTumble.Board;
using PipTumble.Pieces;
using PipTumble.Platform;

namespace PipTumble.Effects;

/// <summary>One particle of a merge: flies tile by tile along the search marks to the merge root, rests, and goes.</summary>
public sealed class MergedParticle : Behaviour
{
    public MergedParticleList parentCompound;
    /// <summary>The board the particle flies over, from tile to tile towards the merge's root.</summary>
    public GridRowsContainer board;
    public List<GridTile> tilesToFollowList = new();
    public float particleSpeed = 6f;
    public float EffectDuration = 0.5f;
    /// <summary>How much shorter than designed this merge rests on its die: later links of a chain rest less.</summary>
    public float tempo = 1f;
    /// <summary>The template's glow; the flight does not use it.</summary>
    public SpriteRenderer? particleEffect;
    // Seconds spent resting on the root; its glow fades meanwhile so the die's pips show through.
    private float _resting = -1f;
    // How long it rests, as designed: shorter with reduced motion, where it fades on its own tile.
    private float _restTime;
    private const float ReducedRest = 0.5f;

    /// <summary>The die that merges away with this particle: it travels with it into the target, shrinking, and goes when it lands.</summary>
    private Dice? _carried;
    private Vector3 _carriedScale;
    private float _path, _travelled;
    // How small the travelling die is when it reaches the target, and how faint.
    private const float LandedScale = 0.35f, LandedAlpha = 0.5f;

    /// <summary>The particle has reached the die it merges into (it rests there now, or it never had to fly).</summary>
    public bool landed => _resting >= 0f;

    public void StartMergeEffect(GridTile origin) => StartMergeEffect(origin, null);

    /// <summary>Flies from <paramref name="origin"/> to the root, taking <paramref name="carried"/> (the tile's die, already off the board) with it.</summary>
    public void StartMergeEffect(GridTile origin, Dice? carried)
    {
        findTilesToFollow(origin);
        if (carried != null)
        {
            _carried = carried;
            // A child of the particle: it moves with it and is destroyed with it, however the merge ends.
            carried.transform.SetParent(transform, true);
            _carriedScale = carried.transform.localScale;
            var from = transform.position;
            foreach (var tile in tilesToFollowList)
            {
                var to = tile.transform.position - tile.transform.forward;
                _path += Vector3.Distance(from, to);
                from = to;
            }
        }
        StartSequence(mergeEffect());
    }

    // The carried die shrinks and fades as the path is covered; with reduced motion it only fades, where it lies.
    private void ShowCarried(float k)
    {
        if (_carried == null || _carried.gameObject.isDestroyed) return;
        if (!Motion.reduced) _carried.transform.localScale = _carriedScale * (1f - (1f - LandedScale) * k);
        _carried.gameObject.drawAlpha = 1f - (1f - (Motion.reduced ? 0f : LandedAlpha)) * k;
    }

    private void DropCarried()
    {
        if (_carried == null) return;
        if (!_carried.gameObject.isDestroyed) Destroy(_carried.gameObject);
        _carried = null;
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

    private GridTile? findRootByTarget(GridTile target) => target.findDirection switch
    {
        GridTile.FindDirection.left => board.FindLeft(target.tileIndex, target.rowIndex),
        GridTile.FindDirection.right => board.FindRight(target.tileIndex, target.rowIndex),
        GridTile.FindDirection.top => board.FindTop(target.tileIndex, target.rowIndex),
        GridTile.FindDirection.bottom => board.FindBottom(target.tileIndex, target.rowIndex),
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
            var before = transform.position;
            transform.position = MathUtil.MoveTowards(transform.position, aim, particleSpeed * Motion.deltaTime);
            _travelled += Vector3.Distance(before, transform.position);
            if (_path > 0f) ShowCarried(MathUtil.Clamp01(_travelled / _path));
            yield return Wait.EndOfFrame;
        }
        // Landed: the die it carried is inside the target now.
        if (!Motion.reduced) DropCarried();
        yield return Wait.For(StartSequence(startDestruction()));
    }

    private IEnumerator<Wait> startDestruction()
    {
        _resting = 0f;
        _restTime = (Motion.reduced ? EffectDuration * ReducedRest : EffectDuration) / tempo;
        yield return Wait.Seconds(Motion.Seconds(_restTime));
        RemoveThisElementFromParentList();
        Destroy(gameObject);
    }

    protected override void Update()
    {
        if (_resting < 0f || particleEffect == null || _restTime <= 0f) return;
        _resting += Motion.deltaTime;
        float left = 1f - MathUtil.Clamp01(_resting / _restTime);
        // With reduced motion nothing flies: the carried die fades out on its own tile over the rest.
        if (_carried != null)
        {
            if (left <= 0f) DropCarried();
            else ShowCarried(1f - left);
        }
        particleEffect.color = Color4.White.WithAlpha(left * left);
    }

    private void RemoveThisElementFromParentList() => parentCompound.Remove(this);
}
