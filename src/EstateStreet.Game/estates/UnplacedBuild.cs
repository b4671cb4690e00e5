namespace EstateStreet.Estates;

/// <summary>A build that was paid for and waits for its slot: the type and what was taken for it.</summary>
public sealed class UnplacedBuild
{
    /// <summary>Home index of the type in the catalogue.</summary>
    public int index = -1;

    /// <summary>The coins taken, as decimal text: what a cancel gives back.</summary>
    public string price = "0";
}
