using Dugout.Platform.UI;

namespace Dugout;

/// <summary>
/// Cells of one size in rows of <see cref="Columns"/>, from the top-left point (X, Y) of an area
/// <see cref="Width"/> wide: chip rows, pickers, stat columns, a month of 7 x 6 days. Cell
/// <c>i</c> is in row <c>i / Columns</c> and column <c>i % Columns</c>.
/// </summary>
public readonly record struct Grid(float X, float Y, float Width, int Columns, float CellWidth, float CellHeight, float ColumnGap = 0, float RowGap = 0)
{
    /// <summary>Columns that share <paramref name="width"/> less the gaps between them.</summary>
    public static Grid Fill(float x, float y, float width, int columns, float cellHeight, float columnGap = 0, float rowGap = 0) =>
        new(x, y, width, columns, (width - (columns - 1) * columnGap) / columns, cellHeight, columnGap, rowGap);

    public Rect Cell(int index) => Cell(index / Columns, index % Columns);

    public Rect Cell(int row, int column) =>
        new(X + column * (CellWidth + ColumnGap), Y + row * (CellHeight + RowGap), CellWidth, CellHeight);

    /// <summary>
    /// Cell <paramref name="index"/> of <paramref name="count"/> with every row centred in the
    /// width, so a last row with fewer cells sits in the middle under the full ones.
    /// </summary>
    public Rect CentredCell(int index, int count)
    {
        int row = index / Columns, column = index % Columns;
        int inRow = Math.Min(Columns, count - row * Columns);
        float left = X + (Width - inRow * CellWidth - (inRow - 1) * ColumnGap) / 2;
        return new Rect(left + column * (CellWidth + ColumnGap), Y + row * (CellHeight + RowGap), CellWidth, CellHeight);
    }

    public int RowsFor(int count) => (count + Columns - 1) / Columns;

    /// <summary>The height that <paramref name="count"/> cells take; 0 for none.</summary>
    public float HeightFor(int count)
    {
        int rows = RowsFor(count);
        return rows == 0 ? 0 : rows * CellHeight + (rows - 1) * RowGap;
    }

    /// <summary>
    /// Items of their own widths placed left to right, wrapping to a new row when the next would pass
    /// <paramref name="width"/> (chips with texts of different lengths). An item wider than the
    /// width gets a row of its own.
    /// </summary>
    public static Rect[] Wrap(IReadOnlyList<float> widths, float x, float y, float width, float height, float gap = 0, float rowGap = 0)
    {
        var cells = new Rect[widths.Count];
        float cx = x, cy = y;
        for (int i = 0; i < widths.Count; i++)
        {
            if (cx > x && cx + widths[i] > x + width)
            {
                cx = x;
                cy += height + rowGap;
            }
            cells[i] = new Rect(cx, cy, widths[i], height);
            cx += widths[i] + gap;
        }
        return cells;
    }
}
