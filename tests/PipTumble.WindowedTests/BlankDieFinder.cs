namespace PipTumble.WindowedTests;

/// <summary>
/// Finds a die drawn blank in a captured picture: a near-white face with no pip on it. Of the faces
/// with a value only the pearl seven is as light, and it has a pip in its very middle, which every
/// square half a die wide within the face covers: so such a square all near-white, on the dark look's
/// backdrop, is a blank die. Reads the blue-first 32-bit rows the X server hands out.
/// </summary>
public sealed class BlankDieFinder
{
    /// <summary>Each channel at least this light (of 255) counts as the blank face.</summary>
    public const int Light = 215;

    private readonly int _x, _y, _w, _h, _side;
    // Sums of light pixels over the rectangle from the region's corner, one row and column of zeros ahead.
    private readonly int[] _sums;

    /// <param name="dieSide">A die's side in pixels, at full size.</param>
    /// <param name="x">The region to look in, in pixels of the picture.</param>
    public BlankDieFinder(int dieSide, int x, int y, int w, int h)
    {
        (_x, _y, _w, _h) = (x, y, w, h);
        _side = Math.Max(4, dieSide / 2);
        _sums = new int[(w + 1) * (h + 1)];
    }

    /// <summary>The top left and side of a blank face found in the picture's region, or none.</summary>
    public (int x, int y, int side)? Find(byte[] bgra, int stride)
    {
        int row = _w + 1;
        for (int j = 0; j < _h; j++)
        {
            int line = 0, at = (_y + j) * stride + _x * 4, s = (j + 1) * row;
            for (int i = 0; i < _w; i++, at += 4)
            {
                if (bgra[at] >= Light && bgra[at + 1] >= Light && bgra[at + 2] >= Light) line++;
                _sums[s + i + 1] = _sums[s - row + i + 1] + line;
            }
        }
        int k = _side, full = k * k;
        // Every second place is enough: the square is far wider than two pixels.
        for (int j = 0; j + k <= _h; j += 2)
            for (int i = 0; i + k <= _w; i += 2)
            {
                int light = _sums[(j + k) * row + i + k] - _sums[j * row + i + k] - _sums[(j + k) * row + i] + _sums[j * row + i];
                if (light == full) return (_x + i, _y + j, k);
            }
        return null;
    }
}
