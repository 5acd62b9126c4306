using PipTumble.Platform;

namespace PipTumble.Merge;

/// <summary>Settles the board after a drop: merges groups of three or more, chains them, and explodes bombs.</summary>
public sealed class Merger : Behaviour
{
    public static Merger instance;

    private List<GridTile> tileToCheckList = new();
    private readonly string mergedParticleString = "MergedParticle";
    private readonly string bombTemplateString = "ExplosionEffect";
    public MergedParticleList mergedParticleList = new();
    private GridTile? lastCheckedTile;
    private int lastIncreaseValue;
    // Merges made since the last drop: the length of the chain, for the player to see.
    private int chainLength;

    protected override void Awake() => instance = this;

    /// <summary>The value returned by the last raise (0 when the last step did not merge).</summary>
    internal int lastRaise => lastIncreaseValue;

    /// <summary>The tiles still to examine, the one being examined first.</summary>
    internal IReadOnlyList<GridTile> queue => tileToCheckList;

    public IEnumerator<Wait> CheckIfMergeable(DistancedTile[] tilesToCheck)
    {
        tileToCheckList = new List<GridTile>();
        foreach (var d in tilesToCheck) tileToCheckList.Add(d.tile!);
        tileToCheckList = ReOrderTiletocheckList(tileToCheckList);
        chainLength = 0;

        while (tileToCheckList.Count > 0)
        {
            mergedParticleList = new MergedParticleList();
            yield return Wait.For(StartSequence(TryMerge(tileToCheckList[0])));

            if (mergedParticleList.mergedParticlesList.Count > 0) StartParticleEffectColor();
            while (mergedParticleList.mergedParticlesList.Count > 0) yield return Wait.EndOfFrame;
            if (lastCheckedTile != null)
                while (lastCheckedTile.placedDice!.isEnlarging) yield return Wait.EndOfFrame;

            if (lastIncreaseValue == DicePointHandler.instance.MaximumDiceScore + 1)
            {
                var bombTile = tileToCheckList[0];
                Instantiate(Resources.Load(bombTemplateString)!, bombTile.transform.position - bombTile.transform.forward, System.Numerics.Quaternion.Identity);
                SoundsManager.instance.PlayAudioSource(SoundsManager.instance.explosion);
                Feedback.instance.Bomb();
                var explode = Explode(bombTile);
                while (explode.MoveNext()) yield return explode.Current;
            }
        }
    }

    /// <summary>
    /// The dropped tiles, lowest value first. A tile that ties the lowest so far also goes to the front,
    /// so of a double's two equal dice the second is examined first; the others keep their order.
    /// </summary>
    private List<GridTile> ReOrderTiletocheckList(List<GridTile> tilesList)
    {
        Span<int> dropped = stackalloc int[tilesList.Count];
        Span<int> order = stackalloc int[tilesList.Count];
        for (int i = 0; i < tilesList.Count; i++) dropped[i] = tilesList[i].tileValue;
        int count = MergeRules.ExaminationOrder(dropped, order);
        var result = new List<GridTile>(count);
        for (int i = 0; i < count; i++) result.Add(tilesList[order[i]]);
        return result;
    }

    private void StartParticleEffectColor()
    {
        mergedParticleList.SetParticlesColor(lastIncreaseValue);
        StartSequence(mergedParticleList.LerpParticlesColor());
    }

    public IEnumerator<Wait> TryMerge(GridTile tileToCheck)
    {
        var group = TileChecker.GetMatchingTileList(tileToCheck);
        if (group.Count < 3)
        {
            lastIncreaseValue = 0;
            tileToCheckList.RemoveAt(0);
            lastCheckedTile = null;
            yield return Wait.NextFrame;
            yield break;
        }

        var sounds = SoundsManager.instance;
        sounds.merge.pitch = GameRandom.Range(0.8f, 1.1f);
        sounds.PlayAudioSource(sounds.merge);
        int points = 0;
        foreach (var tile in group)
        {
            ScoreHandler.instance.increaseScore(tile.tileValue);
            points += tile.tileValue;
        }
        ScoreHandler.instance.increaseSecondaryScore(1);
        Feedback.instance.Merged(tileToCheck.transform.position, points, ++chainLength);
        tileToCheck.SetFindDirection(GridTile.FindDirection.root);

        var template = Resources.Load(mergedParticleString)!;
        foreach (var tile in group)
        {
            var copy = Instantiate(template, tile.transform.position - tile.transform.forward, System.Numerics.Quaternion.Identity);
            var particle = copy.GetBehaviour<MergedParticle>()!;
            mergedParticleList.Add(particle);
            particle.parentCompound = mergedParticleList;
            particle.StartMergeEffect(tile);
        }
        foreach (var tile in group)
            if (tile != tileToCheck) ClearTile(tile);

        lastIncreaseValue = tileToCheck.IncreaseTileValue();
        GameStatistics.instance.MergeMade(lastIncreaseValue, chainLength);
        tileToCheck.placedDice!.SetDiceValue(tileToCheck.tileValue);
        lastCheckedTile = tileToCheck;
        yield return Wait.NextFrame;
    }

    private IEnumerator<Wait> Explode(GridTile tileToExplode)
    {
        var board = GridRowsContainer.instance;
        Span<int> values = stackalloc int[board.shape.tileCount];
        Span<int> area = stackalloc int[9];
        board.ReadValues(values);
        int n = MergeRules.BombArea(values, board.columns, board.CellOf(tileToExplode), area);
        var toClear = new List<GridTile>(n) { tileToExplode };
        for (int i = 1; i < n; i++)
        {
            var t = board.AtCell(area[i]);
            if (t.placedDice != null) toClear.Add(t);
        }
        foreach (var t in toClear) ClearTile(t);
        yield return Wait.NextFrame;
    }

    private void ClearTile(GridTile tile)
    {
        tileToCheckList.Remove(tile);
        tile.Reset();
    }
}
