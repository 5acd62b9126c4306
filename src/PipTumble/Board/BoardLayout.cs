using PipTumble.Rules;

namespace PipTumble.Board;

/// <summary>The board as the screen lays it out: the distance between neighbouring tile centres, in world units.</summary>
public static class BoardLayout
{
    public const float Spacing = 0.9f;

    extension(BoardShape shape)
    {
        public float spacing => Spacing;
        /// <summary>From the centre of the first column to that of the last.</summary>
        public float width => shape.lastColumn * Spacing;
        /// <summary>From the centre of the top row to that of the bottom row.</summary>
        public float height => shape.lastRow * Spacing;
    }
}
