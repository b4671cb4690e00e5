namespace EstateStreet.Engine;

/// <summary>One laid-out line of a <see cref="Text"/>: its runs left to right and its measured size.</summary>
/// <param name="Runs">the runs of the line</param>
/// <param name="Width">advance width in canvas units</param>
/// <param name="Height">line height in canvas units (from its largest run)</param>
public sealed record TextLine(IReadOnlyList<TextRun> Runs, float Width, float Height);
