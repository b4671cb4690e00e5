namespace EstateStreet.Estates;

/// <summary>One row of the estate menu, as <see cref="HouseController"/> builds and refreshes it.</summary>
public interface IEstateMenuRow
{
    /// <summary>Binds the row to the catalogue type <paramref name="index"/> and redraws it against the balance.</summary>
    void UpdateData(int index);

    /// <summary>Seconds the row's purchase takes to pay back, as of its last redraw; null when it offers none.</summary>
    double? PaybackSeconds => null;

    /// <summary>True when the row's purchase can be bought now, as of its last redraw.</summary>
    bool CanBuy => false;

    /// <summary>Shows or hides the row's "best buy" mark.</summary>
    void MarkBestBuy(bool isBest)
    {
    }
}
