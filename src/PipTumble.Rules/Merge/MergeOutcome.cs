namespace PipTumble.Rules;

/// <summary>
/// What a drop does, worked out on a copy of the board's values by <see cref="MergeRules"/>: every step
/// of the settling in order (<see cref="steps"/>), the cells that merge, the value each merge ends at
/// (its chain included), the cells a bomb clears, the board after and the bounds of new dice after.
/// The game applies it to its model in the frame of the drop and the board plays the steps back; the
/// merge preview shows it before the drop. Its buffers are made once for a board size and reused, so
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

    /// <summary>The steps of the settling, in the order the board shows them.</summary>
    public readonly MergeStep[] steps;
    public int stepCount { get; private set; }
    /// <summary>The groups of the steps, one after another, with the side each cell was reached from.</summary>
    public readonly int[] stepCells;
    public readonly byte[] stepSides;
    public readonly int[] blastCells;
    /// <summary>The top of the bounds of new dice once the drop has settled.</summary>
    public int topAfter { get; private set; }

    private readonly int[] _group, _area;
    private readonly byte[] _sides;
    private int _stepCellCount, _blastCellCount;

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
        // Each merge takes two dice or more off the board and each look without one leaves the queue
        // for good, so a drop has at most n / 2 merges and as many looks as it dropped dice besides.
        steps = new MergeStep[n / 2 + 3];
        stepCells = new int[n + 2 * (n / 2 + 3)];
        stepSides = new byte[stepCells.Length];
        blastCells = new int[9 * (n / 2 + 3)];
    }

    public bool anyMerge => mergeCount > 0;

    /// <summary>
    /// Works out a drop of dice with <paramref name="droppedValues"/> on the empty cells
    /// <paramref name="droppedCells"/> (in the piece's die order) of the board <paramref name="board"/>.
    /// </summary>
    /// <remarks><paramref name="top"/> is the top of the bounds of new dice before the drop; the merges widen it into <see cref="topAfter"/>.</remarks>
    public void Work(ReadOnlySpan<int> board, ReadOnlySpan<int> droppedCells, ReadOnlySpan<int> droppedValues, int lowest, int highest, int top = DieValues.Highest)
    {
        stepCount = _stepCellCount = _blastCellCount = 0;
        topAfter = top;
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
            ref var step = ref steps[stepCount++];
            step = default;
            step.cell = head;
            if (size < MergeRules.GroupToMerge)
            {
                Remove(queue, ref queued, head);
                continue;
            }
            mergeCount++;
            step.merged = true;
            step.value = values[head];
            step.points = size * values[head];
            step.chain = mergeCount;
            step.groupStart = _stepCellCount;
            step.groupSize = size;
            for (int i = 0; i < size; i++)
            {
                stepCells[_stepCellCount] = _group[i];
                stepSides[_stepCellCount++] = _sides[i];
            }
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
            step.raisedTo = values[head];
            step.raised = raised;
            topAfter = MergeRules.WidenedTop(topAfter, values[head], lowest, highest);
            if (MergeRules.IsBomb(raised, highest))
            {
                bomb = true;
                step.bomb = true;
                int n = MergeRules.BombArea(values, columns, head, _area);
                step.blastStart = _blastCellCount;
                step.blastCount = n;
                for (int i = 0; i < n; i++)
                {
                    int cell = _area[i];
                    blastCells[_blastCellCount++] = cell;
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
