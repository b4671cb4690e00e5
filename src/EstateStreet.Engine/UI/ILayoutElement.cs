namespace EstateStreet.Engine;

/// <summary>A component that tells layout how big its object wants to be; a negative value means "no opinion".</summary>
public interface ILayoutElement
{
    /// <summary>Smallest width.</summary>
    float MinWidth { get; }

    /// <summary>Width wanted when there is room.</summary>
    float PreferredWidth { get; }

    /// <summary>Share of spare width (0: none).</summary>
    float FlexibleWidth { get; }

    /// <summary>Smallest height.</summary>
    float MinHeight { get; }

    /// <summary>Height wanted when there is room.</summary>
    float PreferredHeight { get; }

    /// <summary>Share of spare height.</summary>
    float FlexibleHeight { get; }

    /// <summary>Higher-priority elements on the same object override lower ones.</summary>
    int LayoutPriority { get; }

    /// <summary>Computes the horizontal values (children are done first).</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical values (after the horizontal layout is set).</summary>
    void CalculateLayoutInputVertical();
}
