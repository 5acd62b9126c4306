namespace PipTumble.Merge;

/// <summary>
/// What a drop would do, worked out on a copy of the board's values by <see cref="MergeRules"/> in the
/// merge engine's order: the cells that merge, the value each merge ends at (its chain included), the
/// cells a bomb clears, the board after. Its buffers are made once for a board size and reused, so
/// working out a drop allocates nothing.
/// </summary>
public sealed class MergeOutcome
{
    public readonly int columns;
    /// <summary>The board after the drop has settled.</summary>
    public readonly int[] values;
    /// <summary>Cells whose dice merge (the die they merge into included).</summary>
    public readonly bool[] merges;
    /// <summary>Cells a bomb clears.</summary>
    public readonly bool[] blasted;
    /// <summary>For a cell that dice merge into: the value it ends at once its chain is done (the bomb value for a bomb); else 0.</summary>
    public readonly int[] becomes;
    /// <summary>For a cell that dice merge into: how many merges in a row it made.</summary>
    public readonly int[] chain;
    /// <summary>Merges made, over the whole drop.</summary>
    public int mergeCount { get; private set; }
    /// <summary>Points the merges score.</summary>
    public int points { get; private set; }
    public bool bomb { get; private set; }
    /// <summary>The cells the dice land on, in the piece's die order.</summary>
    public readonly int[] droppedCells = new int[2];
    public int droppedCount { get; private set; }

    private readonly int[] _group, _area;
    private readonly byte[] _sides;

    public MergeOutcome(int rows, int columns)
    {
        this.columns = columns;
        int n = rows * columns;
        values = new int[n];
        merges = new bool[n];
        blasted = new bool[n];
        becomes = new int[n];
        chain = new int[n];
        _group = new int[n];
        _area = new int[9];
        _sides = new byte[n];
    }

    public bool anyMerge => mergeCount > 0;

    /// <summary>
    /// Works out a drop of dice with <paramref name="droppedValues"/> on the empty cells
    /// <paramref name="droppedCells"/> (in the piece's die order) of the board <paramref name="board"/>.
    /// </summary>
    public void Work(ReadOnlySpan<int> board, ReadOnlySpan<int> droppedCells, ReadOnlySpan<int> droppedValues, int lowest, int highest)
    {
        board.CopyTo(values);
        Array.Clear(merges);
        Array.Clear(blasted);
        Array.Clear(becomes);
        Array.Clear(chain);
        mergeCount = points = 0;
        bomb = false;
        droppedCount = Math.Min(droppedCells.Length, this.droppedCells.Length);
        droppedCells[..droppedCount].CopyTo(this.droppedCells);
        for (int i = 0; i < droppedCells.Length; i++) values[droppedCells[i]] = droppedValues[i];

        Span<int> order = stackalloc int[droppedCells.Length];
        Span<int> queue = stackalloc int[droppedCells.Length];
        int queued = MergeRules.ExaminationOrder(droppedValues, order);
        for (int i = 0; i < queued; i++) queue[i] = droppedCells[order[i]];

        while (queued > 0)
        {
            int head = queue[0];
            int size = MergeRules.CollectGroup(values, columns, head, _group, _sides);
            if (size < MergeRules.GroupToMerge)
            {
                Remove(queue, ref queued, head);
                continue;
            }
            mergeCount++;
            points += size * values[head];
            chain[head]++;
            for (int i = 0; i < size; i++)
            {
                int cell = _group[i];
                merges[cell] = true;
                if (cell == head) continue;
                Remove(queue, ref queued, cell);
                values[cell] = 0;
                // A die that had merges of its own merges on into this one: the value shows here now.
                becomes[cell] = 0;
                chain[cell] = 0;
            }
            values[head] = MergeRules.Raise(values[head], lowest, highest, out int raised);
            becomes[head] = values[head];
            if (MergeRules.IsBomb(raised, highest))
            {
                bomb = true;
                int n = MergeRules.BombArea(values, columns, head, _area);
                for (int i = 0; i < n; i++)
                {
                    int cell = _area[i];
                    Remove(queue, ref queued, cell);
                    values[cell] = 0;
                    blasted[cell] = true;
                }
            }
        }
    }

    private static void Remove(Span<int> queue, ref int count, int cell)
    {
        for (int i = 0; i < count; i++)
        {
            if (queue[i] != cell) continue;
            for (int k = i; k < count - 1; k++) queue[k] = queue[k + 1];
            count--;
            return;
        }
    }
}
