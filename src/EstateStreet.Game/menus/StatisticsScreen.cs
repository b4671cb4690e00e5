/*
 * Builds the statistics window on a canvas of its own, hidden until its entry button on the
 * settings panel is clicked. Build lays out one row per item of Lines and keeps each value label
 * paired with the function that formats it. The click handler runs those functions against the
 * loop's Statistics, writes the results into the labels and then opens the dialog. The figures are
 * therefore a snapshot from the click, and nothing here refreshes them while the window is open.
 */
using System.Globalization;
using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Sound;
using EstateStreet.Stats;
using EstateStreet.UI;

namespace EstateStreet.Menus;

/// <summary>The player's lifetime figures, one line each, opened from a "Statistics" row on the settings panel.</summary>
public static class StatisticsScreen
{
    public const string CanvasName = "Statistics";
    /// <summary>
    /// One above the settings canvas (20 + 1 = 21); Build also passes it on as the layer that
    /// decides which screen the back key closes.
    /// </summary>
    public const int SortOrder = SettingsScreen.SortOrder + 1;
    public const float PanelWidth = 940;
    /// <summary>
    /// Fits the 14 lines: the last starts 160 + 13 × 82 = 1226 below the top and is 74 tall, so it
    /// ends at 1300. A fifteenth would end at 1382, past the panel.
    /// </summary>
    public const float PanelHeight = 1340;
    public const float LineHeight = 82;

    /// <summary>The lines in order: caption and how the figure is written.</summary>
    public static IReadOnlyList<(string Name, string Caption, Func<Statistics, string> Value)> Lines { get; } =
    [
        ("CoinsEarned", "Coins earned", s => Coins(s.Data.CoinsEarned)),
        ("CoinsSpent", "Coins spent", s => Coins(s.Data.CoinsSpent)),
        ("Taps", "Taps", s => Count(s.Data.Taps)),
        ("EstatesBuilt", "Estates built", s => Count(s.Data.EstatesBuilt)),
        ("EstateUpgrades", "Upgrades bought", s => Count(s.Data.EstateUpgrades)),
        ("EstateLevels", "Levels upgraded", s => Count(s.Data.EstateLevelsUpgraded)),
        ("HighestLevel", "Highest level", s => Count(s.Data.HighestLevel)),
        ("ManagersHired", "Managers hired", s => Count(s.Data.ManagersHired)),
        ("BoostersFired", "Boosters fired", s => Count(s.Data.BoostersFired)),
        ("VideosWatched", "Videos watched", s => Count(s.Data.VideosWatched)),
        ("PlayTime", "Play time", s => Duration(TimeSpan.FromSeconds(s.Data.PlaySeconds))),
        ("DaysPlayed", "Days played", s => Count(s.Data.DaysPlayed)),
        ("BestIncome", "Best income", s => GameManager.StringToCurrentcy(s.Data.BestIncomePerSecond.ToString(CultureInfo.InvariantCulture), true) + "/s"),
        ("SinceFirstStart", "Since first start", s => Duration(s.SinceFirstStart)),
    ];

    /// <summary>Adds the entry row to <paramref name="settingsPanel"/> at <paramref name="top"/> from its top (right half), and builds the screen.</summary>
    public static SettingsDialog Build(GameObject settingsPanel, GameServices services, SoundController sound, float top)
    {
        ArgumentNullException.ThrowIfNull(settingsPanel);
        ArgumentNullException.ThrowIfNull(services);
        var loop = settingsPanel.Loop;
        var canvas = UiKit.Canvas(loop, CanvasName, SortOrder);
        var dialog = canvas.GameObject.AddComponent(new SettingsDialog());

        // This call also gives the dialog its window, panel and dim; until then Open returns at
        // once and dialog.Window below is null.
        var panel = SettingsScreen.BuildWindowPanel(canvas.GameObject, services, sound, dialog, "Statistics", new Vector2(PanelWidth, PanelHeight), SortOrder);

        var values = new List<(Text Label, Func<Statistics, string> Value)>();
        for (var i = 0; i < Lines.Count; i++)
        {
            var (name, caption, value) = Lines[i];
            var line = UiKit.Box(panel.GameObject, name, new Vector2(0.5f, 1), new Vector2(0, -160 - (i * LineHeight)), new Vector2(840, LineHeight - 8));
            if (i % 2 == 0)
            {
                UiKit.Fill(line, Palette.PanelEdge.WithAlpha(0.45f), cornerRadius: 24);
            }

            UiKit.Label(UiKit.Box(line.GameObject, "Caption", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(400, 64)), caption, UiKit.SmallSize, Palette.TextDark, TextAnchor.MiddleLeft);
            var label = UiKit.Label(UiKit.Box(line.GameObject, "Value", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(400, 64)), "", UiKit.SmallSize, Palette.TextDark, TextAnchor.MiddleRight, bold: true);
            label.BestFit = true;
            values.Add((label, value));
        }

        var entry = UiKit.Button(services, settingsPanel, "Statistics", "Statistics", Palette.Accelerate, new Vector2(0.5f, 1), new Vector2(205, -top), new Vector2(390, DisplayScreen.RowHeight));
        entry.OnClick.AddListener(() =>
        {
            sound.PlayFX("click");
            // Looked up at the click, not while building, so Statistics may be registered later.
            // When there is none, the labels keep their text and the window still opens.
            if (LoopSingletons.Of(loop).Get<Statistics>() is { } statistics)
            {
                foreach (var (label, value) in values)
                {
                    label.Content = value(statistics);
                }
            }

            dialog.Open();
        });

        // Hidden without going through Close, which does nothing on a dialog that was never
        // opened; Open activates the window again.
        dialog.Window!.SetActive(false);
        return dialog;
    }

    private static string Coins(string amount) => GameManager.StringToCurrentcy(amount, true);

    /// <summary>
    /// A negative count is written as 0.
    /// </summary>
    private static string Count(long n) => AmountStyle.Grouped(Math.Max(0, n).ToString(CultureInfo.InvariantCulture));

    /// <summary>"45 s", "12 min", "3 h 5 min", "2 d 4 h".</summary>
    public static string Duration(TimeSpan span)
    {
        if (span < TimeSpan.Zero)
        {
            span = TimeSpan.Zero;
        }

        // The casts cut off fractions instead of rounding, so 59.9 s gives "59 s". The leading
        // unit uses the total and the second only the remainder: 3,900 s gives "1 h 5 min", and 52
        // hours give "2 d 4 h".
        return span.TotalMinutes < 1 ? $"{(int)span.TotalSeconds} s"
            : span.TotalHours < 1 ? $"{(int)span.TotalMinutes} min"
            : span.TotalDays < 1 ? $"{(int)span.TotalHours} h {span.Minutes} min"
            : $"{(int)span.TotalDays} d {span.Hours} h";
    }
}
