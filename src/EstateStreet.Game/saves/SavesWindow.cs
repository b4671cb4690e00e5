/*
 * Keeps one window with two list modes, backups and importable files, that share the same title,
 * status line and rows. ShowBackups builds the window on first use and fills it; ShowImports
 * refills it and so needs it built already. A row's button leads through Ask, which stores the
 * action that the Yes button later runs. An export hands its result text from a worker thread to
 * Update through _exportDone, so UI objects are touched only from the game loop. The component
 * sits on the canvas rather than on the window, so Update keeps running while the window is
 * hidden.
 */
using System.Globalization;
using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Saves;

/// <summary>
/// The save's window, opened from the settings screen: the backups, newest first, each with a Restore button, and
/// Export and Import at the bottom. Restoring or importing asks first; confirmed, the game closes and the host
/// applies it. An export runs off the main thread and shows the file's path when done. Once the street is open
/// it also says, in a toast, when a save that could not be read was replaced by a backup.
/// Lifecycle: on a canvas of its own above the settings screen, made with the game scene; the window itself is built when first opened.
/// </summary>
public sealed class SavesWindow : Component
{
    public const string CanvasName = "Saves";
    public const int SortOrder = 21;
    public const float PanelWidth = 940;
    public const float PanelHeight = 1500;
    public const float RowHeight = 120;
    /// <summary>
    /// Seven rows of 120 with a gap of 14 take 7 × 134 = 938 of the panel's 1500 height, which
    /// leaves room for the title and status above and the two buttons below. Raising this or
    /// RowHeight needs the panel layout rechecked.
    /// </summary>
    public const int MaxRows = 7;

    /// <summary>
    /// The row objects now in the list, kept so that Rebuild can destroy them before it makes the
    /// next set.
    /// </summary>
    private readonly List<GameObject> _rows = [];
    private ISaveSafety? _saves;
    private GameServices? _services;
    /// <summary>
    /// Non-null from the press of Export until Update has shown the outcome; this is what blocks a
    /// second export meanwhile.
    /// </summary>
    private Task? _export;
    /// <summary>
    /// The finished export's message, written by the worker and taken once by Update; null means
    /// there is nothing to show.
    /// </summary>
    private string? _exportDone;
    private bool _noticeShown;
    private Action _click = () => { };

    public GameObject? Window { get; private set; }

    public GameObject? Confirmation { get; private set; }

    public Text? Title { get; private set; }

    public Text? Status { get; private set; }

    public Text? Question { get; private set; }

    private RectTransform? List { get; set; }

    /// <summary>
    /// The action awaiting a Yes. Cancel leaves it set, which does nothing, as the next Ask
    /// replaces it before the panel shows again.
    /// </summary>
    private Action? Confirmed { get; set; }

    /// <summary>
    /// False before the first opening too, since a null Window compares unequal to true.
    /// </summary>
    public bool IsOpen => Window?.ActiveSelf == true;

    /// <summary>Builds the window on its own canvas and a "Saves" button at the settings panel's top left; null when the host offers no saves.</summary>
    public static SavesWindow? Build(GameObject settingsPanel, GameServices services, Action click)
    {
        ArgumentNullException.ThrowIfNull(settingsPanel);
        ArgumentNullException.ThrowIfNull(services);
        if (services.Saves is not { } saves)
        {
            return null;
        }

        var canvas = UiKit.Canvas(settingsPanel.Loop, CanvasName, SortOrder);
        // The fields are set in the initializer, so they are in place before the component is
        // attached and its Update can run.
        var window = canvas.GameObject.AddComponent(new SavesWindow { _saves = saves, _services = services, _click = click });
        UiKit.Button(services, settingsPanel, "SavesButton", "Saves", Palette.Accelerate, new Vector2(0, 1), new Vector2(24, -24), new Vector2(210, 110), () =>
        {
            click();
            window.ShowBackups();
        });
        return window;
    }

    /// <summary>Opens on the backups list.</summary>
    public void ShowBackups()
    {
        // Built at the first opening: its panels' pictures cost memory that most plays never need.
        if (Window is null)
        {
            BuildWindow(GameObject, _click);
        }

        Window!.SetActive(true);
        // A reopened window starts at the list, even if a question was showing when it was hidden.
        Confirmation!.SetActive(false);
        Title!.Content = "Saves";
        // Read once, so that the ages in the list are measured from the same instant. A backup
        // taken 90 seconds before it reads "1 minute ago", because Age cuts fractions off.
        var now = Loop.Clock.GetUtcNow();
        var backups = _saves!.Backups();
        Status!.Content = backups.Count == 0 ? "No backups yet: the game takes one every 5 minutes." : $"{backups.Count.ToString(CultureInfo.InvariantCulture)} backups, newest first";
        // The status counts all backups, while the rows stop at MaxRows: with ten stored, it says
        // "10 backups" above seven rows. The list is shown in the order Backups returns.
        Rebuild(backups.Take(MaxRows).Select(backup => (
            $"{backup.Taken.ToLocalTime():d MMM HH:mm:ss} · {SaveTexts.Age(now - backup.Taken)} ago",
            $"Level {backup.Level.ToString(CultureInfo.InvariantCulture)} · {backup.Coins} coins",
            "Restore",
            (Action)(() => Ask(
                $"Restore the backup of {backup.Taken.ToLocalTime():d MMM HH:mm:ss} (level {backup.Level.ToString(CultureInfo.InvariantCulture)})?\n\nThe game closes and opens again with it. Your current save is backed up first.",
                "Restore",
                () => _saves.Restore(backup.Name))))));
    }

    /// <summary>Lists the save files in the exports folder, to import one.</summary>
    public void ShowImports()
    {
        Title!.Content = "Import a save";
        var files = _saves!.Exports();
        Status!.Content = files.Count == 0 ? "No save files in the exports folder." : "Save files in the exports folder:";
        Rebuild(files.Take(MaxRows).Select(path => (
            Path.GetFileName(path),
            File.GetLastWriteTime(path).ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture),
            "Import",
            (Action)(() =>
            {
                // Checked at the press rather than when listing, so the file is judged as it is
                // now. A problem goes to the status line and no question is asked.
                if (_saves.CheckImport(path) is { } problem)
                {
                    Status.Content = $"Cannot import {Path.GetFileName(path)}: {problem}";
                    return;
                }

                Ask($"Import {Path.GetFileName(path)}?\n\nThe game closes and opens again with it. Your current save is backed up first.", "Import", () => _saves.Import(path));
            }))));
    }

    public void Close() => Window?.SetActive(false);

    /// <inheritdoc/>
    protected override void Update()
    {
        // The flag is set only once both the notice and the toast manager exist, so this retries
        // every frame until then and shows the notice once.
        if (!_noticeShown && _saves?.StartNotice is { } notice && ToastManager.Instance is { } toasts)
        {
            _noticeShown = true;
            toasts.Show(notice);
        }

        // Exchange reads and clears the message in one step, so an outcome is shown once. Clearing
        // _export afterwards lets the next export start.
        if (Interlocked.Exchange(ref _exportDone, null) is { } said)
        {
            _export = null;
            Status!.Content = said;
        }
    }

    private void Ask(string question, string action, Action confirmed)
    {
        Question!.Content = question;
        // Found by name, so renaming "Panel" or "Yes" in BuildWindow, or the button's "Caption"
        // child, breaks this line.
        Confirmation!.Find("Panel")!.Find("Yes")!.Find("Caption")!.GetComponent<Text>()!.Content = action;
        Confirmed = confirmed;
        Confirmation.SetActive(true);
    }

    private void Export()
    {
        if (_export is not null)
        {
            return;
        }

        Status!.Content = "Exporting…";
        _export = ExportAsync(_saves!);
    }

    // Off the main thread from its first await; Update shows the outcome.
    private async Task ExportAsync(ISaveSafety saves)
    {
        string said;
        try
        {
            // ConfigureAwait(false) lets the rest of the method continue on a pool thread, which
            // is why it only fills a string and leaves Status alone.
            said = $"Saved to {await saves.ExportAsync().ConfigureAwait(false)}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            said = $"The export failed: {ex.Message}";
        }

        // Written last, with the text complete; the volatile write pairs with the exchange in
        // Update on the main thread.
        Volatile.Write(ref _exportDone, said);
    }

    private void Rebuild(IEnumerable<(string Line, string Detail, string Action, Action OnClick)> rows)
    {
        foreach (var row in _rows)
        {
            Loop.Destroy(row);
        }

        // Emptied so that the next call does not destroy the same rows again.
        _rows.Clear();
        var index = 0;
        // The callers pass lazy queries, so their row texts are made here, during this loop.
        foreach (var (line, detail, action, onClick) in rows)
        {
            // Rows hang from the list's top edge, one step of 134 apart: row 0 at 0, row 1 at
            // -134, row 2 at -268.
            var row = UiKit.Box(List!.GameObject, $"Row{index.ToString(CultureInfo.InvariantCulture)}", new Vector2(0.5f, 1), new Vector2(0, -index * (RowHeight + 14)), new Vector2(860, RowHeight));
            UiKit.Fill(row, Palette.PanelEdge.WithAlpha(0.45f), cornerRadius: 28);
            UiKit.Label(UiKit.Box(row.GameObject, "Line", new Vector2(0, 1), new Vector2(30, -8), new Vector2(560, 56)), line, UiKit.SmallSize, Palette.TextDark, TextAnchor.MiddleLeft, bold: true);
            UiKit.Label(UiKit.Box(row.GameObject, "Detail", new Vector2(0, 0), new Vector2(30, 8), new Vector2(560, 50)), detail, UiKit.SmallSize, Palette.TextDark.WithAlpha(0.7f), TextAnchor.MiddleLeft);
            UiKit.Button(_services!, row.GameObject, "Action", action, Palette.Upgrade, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(230, 92), onClick);
            _rows.Add(row.GameObject);
            index++;
        }
    }

    private void BuildWindow(GameObject root, Action click)
    {
        var services = _services!;
        var window = UiKit.Fill(root, "Window");
        // Takes events across the whole window, so presses beside the panel do not reach the
        // settings screen below.
        UiKit.Fill(UiKit.Fill(window.GameObject, "Dim"), Palette.TextDark.WithAlpha(0.55f), receivesEvents: true);
        var panel = UiKit.Box(window.GameObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        UiKit.Picture(panel, services.Art.Panel((int)PanelWidth, (int)PanelHeight), receivesEvents: true);
        Title = UiKit.Label(UiKit.Box(panel.GameObject, "Title", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(600, 80)), "Saves", UiKit.TitleSize, Palette.TextDark, bold: true);
        var close = UiKit.Box(panel.GameObject, "Close", Vector2.One, new Vector2(-24, -24), new Vector2(110, 110));
        UiKit.Picture(close, services.Art.CloseButton(110), receivesEvents: true);
        close.GameObject.AddComponent(new Button()).OnClick.AddListener(() =>
        {
            click();
            Close();
        });
        Status = UiKit.Label(UiKit.Box(panel.GameObject, "Status", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(860, 110)), "", UiKit.SmallSize, Palette.TextDark);
        List = UiKit.Box(panel.GameObject, "List", new Vector2(0.5f, 1), new Vector2(0, -280), new Vector2(860, MaxRows * (RowHeight + 14)));
        UiKit.Button(services, panel.GameObject, "Export", "Export", Palette.Primary, new Vector2(0.5f, 0), new Vector2(-220, 50), new Vector2(380, 120), () =>
        {
            click();
            Export();
        });
        UiKit.Button(services, panel.GameObject, "Import", "Import", Palette.Primary, new Vector2(0.5f, 0), new Vector2(220, 50), new Vector2(380, 120), () =>
        {
            click();
            ShowImports();
        });

        // Added after the panel so that it lies over it; its own dim layer keeps the rows and
        // buttons beneath from being pressed while a question is up.
        var confirmation = UiKit.Fill(window.GameObject, "Confirmation");
        UiKit.Fill(UiKit.Fill(confirmation.GameObject, "Dim"), Palette.TextDark.WithAlpha(0.45f), receivesEvents: true);
        var ask = UiKit.Box(confirmation.GameObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(840, 620));
        UiKit.Picture(ask, services.Art.Panel(840, 620), receivesEvents: true);
        Question = UiKit.Label(UiKit.Box(ask.GameObject, "Question", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(740, 380)), "", UiKit.RowSize, Palette.TextDark);
        // "Restore" is only the first caption; Ask sets the one that fits the question.
        UiKit.Button(services, ask.GameObject, "Yes", "Restore", Palette.Upgrade, new Vector2(0.5f, 0), new Vector2(-200, 50), new Vector2(340, 120), () =>
        {
            click();
            Confirmation!.SetActive(false);
            // Set before the action runs, since a restore or an import closes the game.
            Status!.Content = "Closing to load the save…";
            Confirmed?.Invoke();
        });
        UiKit.Button(services, ask.GameObject, "No", "Cancel", Palette.Disabled, new Vector2(0.5f, 0), new Vector2(200, 50), new Vector2(340, 120), () =>
        {
            click();
            Confirmation!.SetActive(false);
        });

        Window = window.GameObject;
        Confirmation = confirmation.GameObject;
        // Both start hidden; ShowBackups turns the window on, and Ask the confirmation.
        confirmation.GameObject.SetActive(false);
        window.GameObject.SetActive(false);
    }
}
