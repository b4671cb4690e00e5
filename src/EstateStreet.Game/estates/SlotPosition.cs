namespace EstateStreet.Estates;

/// <summary>A saved pair of floats written as {"x":..,"y":..}; for an estate, x is the row and y the column.</summary>
public sealed class SlotPosition
{
    /// <summary>The row of the slot.</summary>
    public float x;

    /// <summary>The column of the slot.</summary>
    public float y;

    /// <summary>An empty position, (0, 0).</summary>
    public SlotPosition()
    {
    }

    /// <summary>The position (<paramref name="row"/>, <paramref name="column"/>).</summary>
    public SlotPosition(float row, float column)
    {
        x = row;
        y = column;
    }

    /// <summary>The row as an index.</summary>
    public int Row => (int)x;

    /// <summary>The column as an index.</summary>
    public int Column => (int)y;
}
