/*
 * Turns the dashboard's daily figures into one SVG, with new players as bars on the left axis and
 * gems issued as a line on the right, so that two very different scales stay readable together.
 */
namespace EstateStreet.Backend.Admin;

/// <summary>The dashboard's chart of the last 30 days, drawn on the server as SVG.</summary>
internal static class DashboardChart
{
    public static string Svg(Dashboard dashboard)
    {
        // Day i is FirstDayMs plus i days, as the OLE date number the date axis expects. Both
        // series use this array, so they need equal lengths.
        var days = Enumerable.Range(0, dashboard.NewPlayersPerDay.Count)
            .Select(i => DateTimeOffset.FromUnixTimeMilliseconds(dashboard.FirstDayMs).UtcDateTime.AddDays(i).ToOADate()).ToArray();
        var plot = new ScottPlot.Plot();
        plot.Font.Set("DejaVu Sans");
        var bars = plot.Add.Bars(days, dashboard.NewPlayersPerDay.Select(n => (double)n).ToArray());
        bars.LegendText = "New players";
        bars.Color = ScottPlot.Color.FromHex("#7fa7d9");
        foreach (var bar in bars.Bars)
        {
            bar.Size = 0.7;
            bar.LineWidth = 0;
        }
        var gems = plot.Add.Scatter(days, dashboard.GemsIssuedPerDay.Select(g => (double)g).ToArray());
        gems.LegendText = "Gems issued";
        gems.Color = ScottPlot.Color.FromHex("#c2571a");
        gems.LineWidth = 2;
        gems.MarkerSize = 5;
        gems.Axes.YAxis = plot.Axes.Right;
        plot.Axes.DateTimeTicksBottom();
        plot.Axes.Left.Label.Text = "New players";
        plot.Axes.Right.Label.Text = "Gems issued";
        plot.Axes.Left.Min = 0;
        plot.Axes.Margins(bottom: 0);
        // The tops leave 20% headroom: a best day of 10 players gives 12. The floors of 4 and 100
        // keep a usable scale when the days are all zero.
        plot.Axes.SetLimitsY(0, Math.Max(4, dashboard.NewPlayersPerDay.Max() * 1.2), plot.Axes.Left);
        plot.Axes.SetLimitsY(0, Math.Max(100, (double)dashboard.GemsIssuedPerDay.Max() * 1.2), plot.Axes.Right);
        plot.Title("Last 30 days (UTC)");
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        return plot.GetSvgXml(1100, 360);
    }
}
