using BenchmarkDotNet.Running;
using EstateStreet.Benchmarks;
using EstateStreet.Benchmarks.Render;
using EstateStreet.Benchmarks.Settings;

// dotnet run -c Release --project bench/EstateStreet.Benchmarks -- <suite> [options]
//   settings      main-thread cost of one payout save, beside a store that rewrites a whole JSON file
//   stringmath    StringMath's arithmetic beside BigInteger, with and without its parse and format
//   settings-lag  time from Save to durable commit at 1,000 and 5,000 saves a second (--seconds N, --dir PATH)
//   full-street   a full street headless at 60 frames a second: Step time per frame, payouts, and the stored balance opened through loading against the embedded service with ads and promotions (--warmup N, --seconds N, --estates N, --table, --offline, --manager-booster, --menu-open, --video, --paced, --no-street-life, --gc-events, --no-settle)
//   profit-ads    the full street with the x3 and x5 windows and the ad layer live beside it without ads: p99 within 10 % (--seconds N, --rounds N)
//   statistics    the full street with the lifetime statistics counting and taken off, in alternating seconds of one street: within 3 % (--seconds N, --manager-booster)
//   render        the engine's renderer against a bare raylib loop, then the real street drawn (--seconds N, --rounds N, --textures N, --street-seconds N); needs a display
//   profit-shots  PNGs of the x3 button counting down, the x5 panel and a doubled-reward dialog around its video, into the folder named; needs a display
//   street-shots  PNGs of the street and the lower menu's three pages on a fixed clock, into the folder named; needs a display
//   screen-shots  PNGs of every screen at one window size and one seeded level (DIR WxH LEVEL [all]); needs a display
//   currency-text the game's money text (short and exact) beside BigInteger formatting at 12, 40 and 400 digits: ns and bytes per call (--rounds N, --ms N)
//   startup       launch of the built game to the street's first frame, cold, warm and headless, beside --help (--app PATH, --against PATH, --starts N); needs a display
//   memory        resident memory and threads of the built App after a minute on a fresh and on a full street (--seconds N, --app PATH, --breakdown); needs a display
//   table         every suite that reports figures, each in its own process, as one table beside references and goals (--only TEXT, --out FILE.md)
//   contact-sheet one labelled PNG of every PNG in a folder (DIR OUT.png); tools/screens/contact-sheet.sh runs both
// Anything else goes to BenchmarkDotNet's switcher as it stands (--list flat, --filter *Name*, ...).
return args.FirstOrDefault() switch
{
    "table" => TableTool.Run(args[1..]),
    "settings-lag" => SettingsLagTool.Run(args[1..]),
    "currency-text" => CurrencyTextTool.Run(args[1..]),
    "startup" => StartupBenchmark.Run(args[1..]),
    "render" => RenderBenchTool.Run(args[1..]),
    "street-shots" => StreetShotsTool.Run(args[1..]),
    "profit-shots" => ProfitShotsTool.Run(args[1..]),
    "screen-shots" => ScreenShotsTool.Run(args[1..]),
    "contact-sheet" => ContactSheetTool.Run(args[1..]),
    "memory" => MemoryBenchmark.Run(args[1..]),
    "full-street" => FullStreetBenchmark.Run(args[1..]),
    "statistics" => EstateStreet.Benchmarks.Street.StatisticsCostBenchmark.Run(args[1..]),
    "profit-ads" => EstateStreet.Benchmarks.Street.ProfitAdsBenchmark.Run(args[1..]),
    "stringmath" => RunBenchmarks(["--filter", $"*{nameof(StringMathBenchmarks)}*", .. args[1..]]),
    "settings" => RunBenchmarks(["--filter", $"*{nameof(SettingsSaveBenchmark)}*", .. args[1..]]),
    _ => RunBenchmarks(args),
};

static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(SettingsSaveBenchmark).Assembly).Run(args);
    return 0;
}
