namespace EstateStreet.Estates;

/// <summary>One row of the estate menu, as <see cref="HouseController"/> builds and refreshes it.</summary>
public interface IEstateMenuRow
{
    /// <summary>Binds the row to the catalogue type <paramref name="index"/> and redraws it against the balance.</summary>
    void UpdateData(int index);
}
