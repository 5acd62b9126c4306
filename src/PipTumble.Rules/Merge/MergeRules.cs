namespace PipTumble.Rules;

/// <summary>
/// The rules of merging, over a board of tile values (row by row from the top, column by column from
/// the left; 0 is empty). The merge engine plays them on the real board and the merge preview on a
/// copy, so what the preview shows is what a drop does.
/// </summary>
public static class MergeRules
{
    /// <summary>A group of this many equal, touching dice merges.</summary>
    public const int GroupToMerge = 3;

    /// <summary>
    /// The side-connected group of cells holding the value of <paramref name="start"/>, breadth first,
    /// each cell's neighbours looked at left, right, top, bottom. <paramref name="sides"/>[i] is the side
    /// (a <see cref="MergeSide"/>) on which group[i] lies as seen from the cell that
    /// reached it; the start is <see cref="MergeSide.Root"/>. Returns the group's size.
    /// </summary>
    public static int CollectGroup(ReadOnlySpan<int> values, int columns, int start, Span<int> group, Span<byte> sides)
    {
        int rows = values.Length / columns;
        group[0] = start;
        sides[0] = (byte)MergeSide.Root;
        int count = 1;
        // The group itself is the work queue: cells are looked at in the order they were collected.
        for (int head = 0; head < count; head++)
        {
            int t = group[head], v = values[t], r = t / columns, c = t % columns;
            if (c > 0) Collect(values, group, sides, ref count, t - 1, v, MergeSide.Left);
            if (c < columns - 1) Collect(values, group, sides, ref count, t + 1, v, MergeSide.Right);
            if (r > 0) Collect(values, group, sides, ref count, t - columns, v, MergeSide.Top);
            if (r < rows - 1) Collect(values, group, sides, ref count, t + columns, v, MergeSide.Bottom);
        }
        return count;
    }

    private static void Collect(ReadOnlySpan<int> values, Span<int> group, Span<byte> sides, ref int count, int n, int v, MergeSide side)
    {
        if (values[n] != v || Holds(group, count, n)) return;
        group[count] = n;
        sides[count] = (byte)side;
        count++;
    }

    // A plain loop over at most a board's cells: the span search was compiled in the first merge's frame.
    private static bool Holds(Span<int> group, int count, int n)
    {
        for (int i = 0; i < count; i++)
            if (group[i] == n) return true;
        return false;
    }

    /// <summary>
    /// The order the dropped dice are examined in, as indexes into the drop: the lowest value first; one
    /// that ties the lowest so far also goes to the front, so of a double's two equal dice the second is
    /// examined first; the others keep their order.
    /// </summary>
    public static int ExaminationOrder(ReadOnlySpan<int> droppedValues, Span<int> order)
    {
        int count = 0, min = 999;
        for (int i = 0; i < droppedValues.Length; i++)
        {
            if (droppedValues[i] > min) order[count] = i;
            else
            {
                for (int k = count; k > 0; k--) order[k] = order[k - 1];
                order[0] = i;
                min = droppedValues[i];
            }
            count++;
        }
        return count;
    }

    /// <summary>The value a merge raises a die to, within the die bounds and the bomb; <paramref name="raised"/> is the raise before bounding.</summary>
    public static int Raise(int value, int lowest, int highest, out int raised)
    {
        raised = value + 1;
        return Math.Clamp(raised, lowest, highest + 1);
    }

    /// <summary>
    /// The top of the bounds of new dice after a merge made <paramref name="made"/>: one higher when the
    /// value is above it, never past the highest die.
    /// </summary>
    public static int WidenedTop(int top, int made, int lowest, int highest) =>
        top < made ? Math.Clamp(top + 1, lowest, highest) : top;

    /// <summary>Whether a raise made a bomb: one above the highest die.</summary>
    public static bool IsBomb(int raised, int highest) => raised == highest + 1;

    /// <summary>
    /// The cells a bomb at <paramref name="cell"/> clears: itself, then every occupied cell around it
    /// (diagonals too), top-left, top, top-right, left, right, bottom-left, bottom, bottom-right.
    /// </summary>
    public static int BombArea(ReadOnlySpan<int> values, int columns, int cell, Span<int> area)
    {
        int rows = values.Length / columns, r = cell / columns, c = cell % columns, count = 0;
        area[count++] = cell;
        for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
            {
                if (dr == 0 && dc == 0) continue;
                int nr = r + dr, nc = c + dc;
                if (nr < 0 || nr >= rows || nc < 0 || nc >= columns) continue;
                int n = nr * columns + nc;
                if (values[n] > 0) area[count++] = n;
            }
        return count;
    }
}
