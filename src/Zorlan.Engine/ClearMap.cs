namespace Zorlan.Engine;

/// <summary>The clear cells of a picture (<see cref="TexturePixels.ClearCells"/>), rows from the top.</summary>
public sealed class ClearMap(int columns, int rows, bool[] clear)
{
    public const int CellSize = 8;
    public int Columns { get; } = columns;
    public int Rows { get; } = rows;

    public bool IsClear(int column, int row) => clear[row * Columns + column];

    /// <summary>True when every cell that texels [x0, x1) × [y0, y1) touch is clear.</summary>
    public bool AllClear(float x0, float y0, float x1, float y1)
    {
        int c0 = Math.Max(0, (int)MathF.Floor(x0) / CellSize), c1 = Math.Min(Columns - 1, (int)MathF.Ceiling(x1 - 1) / CellSize);
        int r0 = Math.Max(0, (int)MathF.Floor(y0) / CellSize), r1 = Math.Min(Rows - 1, (int)MathF.Ceiling(y1 - 1) / CellSize);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                if (!clear[r * Columns + c]) return false;
        return true;
    }
}
