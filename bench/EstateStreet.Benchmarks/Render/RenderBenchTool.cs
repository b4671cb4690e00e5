/*
 * Times two ways of drawing one scene, frame by frame, and reports their ratio against fixed
 * goals. Run parses the options, opens an uncapped window, warms up the engine's loop, builds the
 * bare list from the tree it laid out, then alternates timed runs of both, each adding to its own
 * Tally. StreetFrames next measures the game scene with a loop of its own in the same window,
 * sharing the fonts and textures. The results go out as readable lines and as table rows.
 */
using System.Diagnostics;
using System.Globalization;
using EstateStreet.Art;
using EstateStreet.Benchmarks.Street;
using EstateStreet.Engine;
using EstateStreet.Engine.Raylib;
using EstateStreet.Platform;
using EstateStreet.Scenes;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace EstateStreet.Benchmarks.Render;

/// <summary>
/// Frame rate of the engine's renderer against a bare raylib loop drawing the same pictures and labels, in one
/// 540 x 960 window with the frame cap and vsync off; then the real game scene (a full street) stepped and drawn in
/// the same window, for what its frames allocate on the drawing side. Needs a display (run under Xvfb on a server).
/// </summary>
internal static class RenderBenchTool
{
    private const int Width = 540;
    private const int Height = 960;
    private const double WarmUpSeconds = 1;
    private const double StreetFrameSeconds = 1.0 / 60;
    private const double GoalKbPerFrame = 4;
    /// <summary>
    /// The allowed gap in both directions: the engine passes with at least 95 % of the bare loop's
    /// frame rate and at most 105 % of its CPU time. Against 1,000 fps, 950 passes and 940 does
    /// not.
    /// </summary>
    private const double GoalShortfall = 0.05;
    private static readonly RlColor Background = new(24, 26, 38, 255);

    public static int Run(string[] args)
    {
        var seconds = 10.0;
        var rounds = 1;
        var streetSeconds = 4.0;
        var distinct = BenchScene.Pictures;
        // Options come in pairs of name and value, hence the step of two; an unknown name ends the
        // run with code 2 before any window opens.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds":
                    seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--rounds":
                    // At least one round, because the time of a run is seconds divided by rounds.
                    rounds = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
                    break;
                case "--street-seconds":
                    // Zero is allowed and skips the street, along with its line and its table row.
                    streetSeconds = Math.Max(0, double.Parse(args[i + 1], CultureInfo.InvariantCulture));
                    break;
                case "--textures":
                    // BenchScene picks a texture by remainder, so there must be at least one; with
                    // 400 pictures, more than 400 textures would leave some unused.
                    distinct = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, BenchScene.Pictures);
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --seconds N, --rounds N, --street-seconds N and --textures N (1..{BenchScene.Pictures})");
                    return 2;
            }
        }

        var log = new DebugLog(TimeProvider.System, null, Console.Error);
        var scratch = Path.Combine(Path.GetTempPath(), "estate-render-" + Guid.NewGuid().ToString("N"));
        SoundDevice.UseNullDeviceIfNoCard(scratch); // the window starts sound too; keep a card-less machine quiet
        using var window = RaylibWindow.TryOpen(Width, Height, "Estate Street render benchmark", 0, log, out var problem);
        if (window is null)
        {
            Console.Error.WriteLine($"render: {problem}");
            return 2;
        }

        // GLFW leaves the swap interval to the driver unless asked; turning vsync on and off again pins it to 0.
        Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        // A target of 0 removes raylib's own frame cap, so neither loop sleeps between frames.
        RaylibWindow.SetTargetFps(0);

        using var fonts = FontSet.Load(log);
        using var textures = new TextureCache();
        var loop = new EngineLoop(TimeProvider.System, new SystemRandom(1), log);
        var ui = UiSystem.Of(loop);
        // The measurer and the screen size are set before the scene is built and laid out, since
        // text lines and positions depend on them.
        ui.TextMeasurer = new RaylibTextMeasurer(fonts);
        ui.SetScreenSize(Width, Height);
        BenchScene.Build(loop, distinct);
        using var renderer = new RaylibRenderer(loop, fonts, textures);

        Console.WriteLine($"render: {Environment.ProcessorCount} cores, {Width} x {Height} window, {BenchScene.Pictures} pictures of " +
            $"{BenchScene.PictureSize} x {BenchScene.PictureSize} px from {distinct} distinct textures, {BenchScene.Labels} labels " +
            $"at size {BenchScene.LabelSize}, {seconds:0.#} s per loop in {rounds} round(s); GL: {Rlgl.GetVersion()}");

        var engine = new Tally();
        var plain = new Tally();
        void EngineFrame()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The step is capped at a quarter of a second, so a long stall, such as the first
            // uploads, doesn't become one huge jump in game time.
            loop.Step(Math.Min(RaylibWindow.FrameTime(), 0.25));
            // Only the step's allocations are counted here; Tally.Run measures the whole frame,
            // and the difference is the drawing.
            engine.StepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            renderer.DrawFrame();
        }

        // The engine's first frames upload the textures; the bare loop then draws those same GPU textures.
        WarmUp(EngineFrame);
        // This must come after the engine's warm-up: From reads finished layout and takes textures
        // that are already uploaded.
        var bare = BareDrawList.From(ui, textures, fonts);
        void BareFrame() => bare.DrawFrame(fonts.Regular, Background);
        WarmUp(BareFrame);

        // More than one round alternates the two loops, so a machine busy with other work slows both alike.
        engine.Reset();
        for (var r = 0; r < rounds; r++)
        {
            // The total time for each loop stays the same however many rounds there are: 10 s in 4
            // rounds gives each loop four turns of 2.5 s.
            engine.Run(seconds / rounds, EngineFrame);
            plain.Run(seconds / rounds, BareFrame);
        }

        Console.WriteLine($"engine renderer:  {engine.Fps,8:0.0} fps  ({engine.Frames} frames, {renderer.LastDrawCount} graphics a frame, " +
            $"main thread {engine.CpuMsPerFrame:0.00} ms CPU a frame, {engine.KbPerFrame:0.0} KB allocated a frame ({engine.DrawKbPerFrame:0.0} KB of it drawing), " +
            $"{engine.Collections} gen-0 collections)");
        Console.WriteLine($"bare raylib loop: {plain.Fps,8:0.0} fps  ({plain.Frames} frames, {bare.Count} draws a frame, " +
            $"main thread {plain.CpuMsPerFrame:0.00} ms CPU a frame, {plain.KbPerFrame:0.0} KB allocated a frame, {plain.Collections} gen-0 collections)");
        var ratio = engine.Fps / plain.Fps;
        // Here lower is better, the reverse of the frame-rate ratio, so the two are checked with
        // opposite comparisons below.
        var cpuRatio = engine.CpuMsPerFrame / plain.CpuMsPerFrame;
        Console.WriteLine($"ratio: {ratio:P1} of the bare loop's rate, {cpuRatio:P1} of its main-thread CPU a frame (goal: within 5 %)");
        var street = streetSeconds > 0 ? StreetFrames(fonts, textures, streetSeconds) : null;
        if (street is not null)
        {
            Console.WriteLine($"game street:      {street.Fps,8:0.0} fps  ({street.Frames} frames of the real scene, {street.Graphics} graphics a frame, " +
                $"{street.KbPerFrame:0.0} KB allocated a frame: {street.DrawKbPerFrame:0.00} KB drawing, {street.StepKbPerFrame:0.0} KB stepping)");
        }

        TableRow.Print("Rendering: frame rate against a bare raylib loop", string.Create(CultureInfo.InvariantCulture, $"{ratio:P1} ({engine.Fps:0.0} fps)"),
            string.Create(CultureInfo.InvariantCulture, $"bare loop {plain.Fps:0.0} fps"), "within 5 %", ratio >= 1 - GoalShortfall);
        TableRow.Print("Rendering: main-thread CPU a frame", string.Create(CultureInfo.InvariantCulture, $"{engine.CpuMsPerFrame:0.00} ms ({cpuRatio:P1})"),
            string.Create(CultureInfo.InvariantCulture, $"bare loop {plain.CpuMsPerFrame:0.00} ms"), "within 5 %", cpuRatio <= 1 + GoalShortfall);
        // This row counts the whole engine frame, stepping included, while the street row below
        // counts drawing alone, because stepping the real game allocates for its own logic.
        TableRow.Print("Rendering: bytes allocated a frame", Kb(engine.KbPerFrame), "bare loop " + Kb(plain.KbPerFrame), "under 4 KB", engine.KbPerFrame < GoalKbPerFrame);
        if (street is not null)
        {
            TableRow.Print("Rendering: full game street, bytes allocated drawing a frame", Kb(street.DrawKbPerFrame), "bare loop " + Kb(plain.KbPerFrame),
                "under 4 KB", street.DrawKbPerFrame < GoalKbPerFrame);
        }

        // A missed goal shows in its table row, not in the exit code; only a bad option or a
        // missing window returns 2.
        return 0;
    }

    private static string Kb(double kb) => string.Create(CultureInfo.InvariantCulture, $"{kb:0.00} KB");

    /// <summary>
    /// The real game scene (10 floors, every estate built once, street life running) stepped on a fixed clock at
    /// 60 frames a game second and drawn as fast as the window allows, after a second's warm-up that uploads its pictures.
    /// </summary>
    private static StreetTally? StreetFrames(FontSet fonts, TextureCache textures, double seconds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "estate-render-street-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var log = DebugLog.Silent;
            var clock = new SteppedClock(new DateTimeOffset(2026, 12, 23, 9, 0, 0, TimeSpan.Zero));
            var settings = new MemorySettings();
            FullStreetBenchmark.Seed(settings, booster: false);
            // A fresh loop with a fixed seed and a stepped clock keeps this scene apart from the
            // benchmark tree, which is not stepped or drawn meanwhile.
            var loop = new EngineLoop(clock, new SystemRandom(1234), log);
            var ui = UiSystem.Of(loop);
            ui.TextMeasurer = new RaylibTextMeasurer(fonts);
            ui.SetScreenSize(Width, Height);
            var services = new GameServices(settings, new Application(loop, folder), new ArtKit(folder, log), new FileAnalytics(Path.Combine(folder, "analytics.jsonl"), clock, log));
            GameScenes.Register(loop, services);
            loop.Scenes.Load(SceneNames.Game);
            using var renderer = new RaylibRenderer(loop, fonts, textures);
            var tally = new StreetTally();
            void Frame()
            {
                // Game time advances 1/60 s a frame however fast frames are drawn: at 600 fps the
                // street lives through 10 game seconds in each real one.
                clock.Advance(StreetFrameSeconds);
                var before = GC.GetAllocatedBytesForCurrentThread();
                loop.Step(StreetFrameSeconds);
                // This reading ends the step's share and starts the drawing's, so the two parts
                // together cover everything from the first reading to the last.
                var stepped = GC.GetAllocatedBytesForCurrentThread();
                renderer.DrawFrame();
                tally.StepBytes += stepped - before;
                tally.DrawBytes += GC.GetAllocatedBytesForCurrentThread() - stepped;
                tally.Frames++;
            }

            WarmUp(Frame);
            // Drops the warm-up frames, whose picture uploads would otherwise inflate the drawing
            // figure.
            tally.Reset();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                Frame();
            }

            // Read after the loop ends, so it includes the last frame's overrun and matches the
            // frames counted.
            tally.Seconds = watch.Elapsed.TotalSeconds;
            tally.Graphics = renderer.LastDrawCount;
            // Tears the scene down while its folder still exists. ToList takes a copy first,
            // because destroying a root changes the collection being walked.
            foreach (var root in loop.Roots.ToList())
            {
                loop.DestroyImmediate(root);
            }

            return tally;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void WarmUp(Action frame)
    {
        var watch = Stopwatch.StartNew();
        // The time is checked only between frames, so the warm-up may run over by part of a frame.
        while (watch.Elapsed.TotalSeconds < WarmUpSeconds)
        {
            frame();
        }
    }

    /// <summary>Frames, wall time, main-thread CPU time and allocations summed over the rounds of one loop.</summary>
    private sealed class Tally
    {
        /// <summary>What the engine loop's Step allocated, counted by the frame itself; the rest of a frame is drawing.</summary>
        public long StepBytes { get; set; }

        /// <summary>
        /// Total bytes from Run less the bytes the frame reported for stepping. With 409,600 bytes
        /// over 100 frames, 307,200 of them stepping, this gives 1 KB a frame. The bare loop
        /// reports no stepping, so all its bytes would count as drawing.
        /// </summary>
        public double DrawKbPerFrame => (_bytes - StepBytes) / 1024.0 / Frames;

        public void Reset() => StepBytes = 0;

        private double _seconds;
        private double _cpuSeconds;
        private long _bytes;

        public long Frames { get; private set; }

        public int Collections { get; private set; }

        /// <summary>
        /// Total frames over total time, so a longer round weighs more: 300 frames in 1 s and then
        /// 100 in 3 s make 100 fps, not the mean of the two rates. Like the per-frame figures, it
        /// needs a Run first.
        /// </summary>
        public double Fps => Frames / _seconds;

        public double CpuMsPerFrame => _cpuSeconds * 1000 / Frames;

        public double KbPerFrame => _bytes / 1024.0 / Frames;

        public void Run(double seconds, Action frame)
        {
            // Starting values are read before the loop and only differences are added, so work
            // between rounds, including the other loop's turn, is left out. Bytes are counted for
            // the current thread alone, but the collection count is for the whole process.
            var collections = GC.CollectionCount(0);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var cpu = ThreadClock.Seconds();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                frame();
                Frames++;
            }

            _seconds += watch.Elapsed.TotalSeconds;
            _cpuSeconds += ThreadClock.Seconds() - cpu;
            _bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            Collections += GC.CollectionCount(0) - collections;
        }
    }

    /// <summary>Frames of the game street, with its allocations split between stepping and drawing.</summary>
    private sealed class StreetTally
    {
        public long Frames { get; set; }

        public long StepBytes { get; set; }

        public long DrawBytes { get; set; }

        public double Seconds { get; set; }

        public int Graphics { get; set; }

        public double Fps => Frames / Seconds;

        public double DrawKbPerFrame => DrawBytes / 1024.0 / Frames;

        public double StepKbPerFrame => StepBytes / 1024.0 / Frames;

        public double KbPerFrame => DrawKbPerFrame + StepKbPerFrame;

        /// <summary>
        /// Leaves Seconds and Graphics alone, since they are set once, after the timed loop.
        /// </summary>
        public void Reset() => (Frames, StepBytes, DrawBytes) = (0, 0, 0);
    }
}
