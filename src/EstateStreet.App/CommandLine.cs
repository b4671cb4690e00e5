/*
 * Turns the program's arguments into one AppOptions and hands it to the caller's run function,
 * whose result becomes the exit status. Build declares the options and hangs checks on them; two
 * further checks on the root command look at combinations of options. The action runs only when
 * parsing left no error, so it converts texts the validators have already accepted. Window size
 * and ad values are therefore parsed twice by the same parsers, once to refuse bad text and once
 * to get the numbers.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using EstateStreet.Platform.Ads;

namespace EstateStreet.App;

/// <summary>The command line of the desktop game.</summary>
public static class CommandLine
{
    /// <summary>
    /// Only builds the command: run is not called until the caller parses arguments with the result
    /// and invokes it.
    /// </summary>
    public static RootCommand Build(Func<AppOptions, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for stored settings, logs and caches (default: $XDG_DATA_HOME/EstateStreet)" };
        RefuseEmpty(dataDir);
        var backendUrl = new Option<string?>("--backend-url") { Description = "Base URL of the game's backend service (its app key and secret in ESTATESTREET_APP_KEY and ESTATESTREET_APP_SECRET); without it the game starts its own on 127.0.0.1" };
        backendUrl.Validators.Add(result =>
        {
            var text = result.GetValueOrDefault<string?>();
            // Being absolute is not enough: "localhost:5080" parses as an absolute URI whose
            // scheme is "localhost", and on Unix "/srv/game" parses as a file URI, so the scheme
            // is checked too. A query is refused because a path appended to such a base would land
            // inside the query. An absent option gives null and passes.
            if (text is not null && !(Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && string.IsNullOrEmpty(uri.Query)))
            {
                result.AddError($"--backend-url takes an http or https address such as http://127.0.0.1:5080, not '{text}'");
            }
        });
        var platform = new Option<string>("--platform") { Description = "Phone platform the game behaves as", DefaultValueFactory = _ => "android" };
        // GameApp tests only for "ios" and treats any other value as Android, so a choice added
        // here also needs a case there.
        platform.AcceptOnlyFromAmong("android", "ios");
        var referrer = new Option<string?>("--referrer") { Description = "Install referrer text the platform reports (default: none)" };
        var window = new Option<string>("--window") { Description = "Window size in pixels, WxH", DefaultValueFactory = _ => "540x960" };
        window.Validators.Add(result =>
        {
            if (!TryParseSize(result.GetValueOrDefault<string>() ?? "", out _, out _))
            {
                result.AddError("--window takes a size such as 540x960 (each side 100 to 8192 pixels)");
            }
        });
        var headless = new Option<bool>("--headless") { Description = "Run the same scenes and frame loop in real time without a window" };
        var consent = new Option<string?>("--consent") { Description = "Answer the consent screen as a click would" };
        consent.AcceptOnlyFromAmong("accept", "decline");
        // Stays null when not given, which keeps "no frame limit asked for" apart from a count;
        // the parser refuses 0 and below.
        var frames = new Option<int?>("--frames")
        {
            Description = "Run this many frames after the game scene has started, then quit",
            CustomParser = WholeNumber("--frames", 1, int.MaxValue),
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "After the frames, write the window as a PNG to this file" };
        RefuseEmpty(screenshot);
        // An empty text is left to RefuseEmpty above, so the user gets one error for it and not
        // two. The ending is compared without case, so "shot.PNG" passes.
        screenshot.Validators.Add(result =>
        {
            // The picture's format follows the file's ending; any other ending would write nothing.
            if (result.GetValueOrDefault<string?>() is { Length: > 0 } file && !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                result.AddError($"--screenshot takes a file name ending in .png, not '{file}'");
            }
        });
        var sceneShots = new Option<string?>("--scene-shots") { Description = "Write a PNG of every scene into this folder, a moment after it opens (for reviewing screens)" };
        RefuseEmpty(sceneShots);
        var debug = new Option<bool>("--debug") { Description = "Log request traces and other debug lines" };
        var adFill = new Option<string?>("--ad-fill") { Description = "Share of ad loads the simulated ad networks fill, 0 to 1 (default 1)" };
        // The option stays text and is judged by the parser that ReadAdFill later converts with,
        // so the check and the conversion cannot disagree about what is valid. The latency and
        // video length options work the same way.
        adFill.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } text && !AdFill.TryParseFill(text, out _))
            {
                result.AddError($"--ad-fill takes a share from 0 to 1 such as 0.8, not '{text}'");
            }
        });
        var adLatency = new Option<string?>("--ad-latency") { Description = "Seconds an ad load takes, a range A-B (default 0.5-2)" };
        adLatency.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } text && !AdFill.TryParseLatency(text, out _, out _))
            {
                result.AddError($"--ad-latency takes seconds A-B such as 0.5-2 (A at most B, B at most 600), not '{text}'");
            }
        });
        var adVideoSeconds = new Option<string?>("--ad-video-seconds") { Description = "Length of a rewarded video in seconds (default 15)" };
        adVideoSeconds.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } text && !AdFill.TryParseVideoSeconds(text, out _))
            {
                result.AddError($"--ad-video-seconds takes seconds above 0 and at most 600 such as 15, not '{text}'");
            }
        });
        var showAd = new Option<string?>("--show-ad") { Description = "Show a test ad once the street is open, to look at it (with --screenshot and --frames)" };
        // GameApp looks the word up in AdShowcase.Kinds, so a choice added here needs an entry
        // there.
        showAd.AcceptOnlyFromAmong("rewarded", "interstitial", "banner");

        var exportSave = new Option<string?>("--export-save") { Description = "Write the save (settings and, when the game runs its own service, its database) into this file and quit" };
        RefuseEmpty(exportSave);
        var importSave = new Option<string?>("--import-save") { Description = "Replace the save by the one in this file and quit; the current save is backed up first" };
        RefuseEmpty(importSave);
        var listBackups = new Option<bool>("--list-backups") { Description = "List the save's backups (name, time, player level, coins) and quit" };
        var restoreBackup = new Option<string?>("--restore-backup") { Description = "Restore the backup of this name and quit; the current save is backed up first" };
        RefuseEmpty(restoreBackup);

        // An option is recognised on the command line only if it is in this list; declaring it
        // above is not enough.
        var root = new RootCommand("Estate Street: build a street of estates, upgrade them and earn while away.")
        {
            dataDir, backendUrl, platform, referrer, window, headless, consent, frames, screenshot, sceneShots, debug,
            adFill, adLatency, adVideoSeconds, showAd, exportSave, importSave, listBackups, restoreBackup,
        };
        root.Validators.Add(result =>
        {
            // The ?? yields the first of the two paths that was given, so the test is true when
            // either is present. Pictures are taken by DesktopHost, which a headless run does not
            // enter.
            if (result.GetValue(headless) && (result.GetValue(screenshot) ?? result.GetValue(sceneShots)) is not null)
            {
                result.AddError("--screenshot and --scene-shots need a window; they cannot be combined with --headless");
            }
        });
        root.Validators.Add(result =>
        {
            // One flag per save command. For example, --list-backups with --export-save gives
            // true, false, true, false: two are set, so the line is refused. None set means a
            // normal game start.
            var asked = new[] { result.GetValue(exportSave) is not null, result.GetValue(importSave) is not null, result.GetValue(listBackups), result.GetValue(restoreBackup) is not null };
            if (asked.Count(given => given) > 1)
            {
                result.AddError("--export-save, --import-save, --list-backups and --restore-backup each do one thing; give one of them");
            }
        });
        root.SetAction(result =>
        {
            // The result can be ignored because the validator on --window has accepted this text:
            // "540x960" gives width 540 and height 960.
            TryParseSize(result.GetValue(window)!, out var width, out var height);
            return run(new AppOptions
            {
                DataDir = result.GetValue(dataDir),
                BackendUrl = result.GetValue(backendUrl),
                Platform = result.GetValue(platform)!,
                Referrer = result.GetValue(referrer),
                WindowWidth = width,
                WindowHeight = height,
                Headless = result.GetValue(headless),
                Consent = result.GetValue(consent),
                Frames = result.GetValue(frames),
                Screenshot = result.GetValue(screenshot),
                SceneShots = result.GetValue(sceneShots),
                Debug = result.GetValue(debug),
                AdFill = ReadAdFill(result.GetValue(adFill), result.GetValue(adLatency), result.GetValue(adVideoSeconds)),
                ShowAd = result.GetValue(showAd),
                ExportSave = result.GetValue(exportSave),
                ImportSave = result.GetValue(importSave),
                ListBackups = result.GetValue(listBackups),
                RestoreBackup = result.GetValue(restoreBackup),
            });
        });
        return root;
    }

    /// <summary>
    /// Starts from the defaults and replaces only what was given: with --ad-fill 0.8 alone, Fill
    /// becomes 0.8 while latency and video length keep their default values. A text that fails to
    /// parse would silently leave the default, so this relies on the validators having run first.
    /// </summary>
    private static AdFill ReadAdFill(string? fill, string? latency, string? videoSeconds)
    {
        var read = AdFill.Default;
        if (fill is not null && AdFill.TryParseFill(fill, out var share))
        {
            read = read with { Fill = share };
        }

        // One text sets both ends of the range: "0.5-2" gives a minimum of 0.5 and a maximum of 2.
        if (latency is not null && AdFill.TryParseLatency(latency, out var min, out var max))
        {
            read = read with { MinLatencySeconds = min, MaxLatencySeconds = max };
        }

        if (videoSeconds is not null && AdFill.TryParseVideoSeconds(videoSeconds, out var seconds))
        {
            read = read with { VideoSeconds = seconds };
        }

        return read;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; anything else is refused by name, with its range.</summary>
    public static Func<ArgumentResult, int?> WholeNumber(string name, int min, int max) => result =>
    {
        // With no token or several, the joined text fails the parse below and is quoted in the
        // error as the user typed it.
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Join(' ', result.Tokens.Select(t => t.Value));
        // A leading sign is allowed, so "-5" parses and is then refused by the range, while "+5"
        // is accepted. Spaces, separators and decimals do not parse, and a number too large for
        // int returns false without throwing.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        result.AddError($"{name} takes a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
        return null;
    };

    /// <summary>
    /// Callers must look at the result before using the sizes: on false they may hold what was read
    /// so far, as "50x960" leaves 50 and 960.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Both need a value here because the && chain below can stop before either parse has run.
        width = height = 0;
        var parts = text.Split('x', 'X');
        // NumberStyles.None takes digits only, so "540 x 960" and "-540x960" fail, and "540x960x2"
        // fails by its three parts. The limits 100 and 8192 are themselves accepted.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 100 and <= 8192 && height is >= 100 and <= 8192;
    }

    /// <summary>
    /// An empty text is not null, so an empty --data-dir would slip past the ?? default in
    /// GameApp.Run and make Path.GetFullPath throw.
    /// </summary>
    private static void RefuseEmpty(Option<string?> option) => option.Validators.Add(result =>
    {
        // Looks at the raw tokens, so an option that was not given has nothing to refuse.
        if (result.Tokens.Any(token => token.Value.Length == 0))
        {
            result.AddError($"{option.Name} takes a path, not an empty text");
        }
    });
}
