using System.Diagnostics;
using System.Globalization;
using EstateStreet.Engine;
using EstateStreet.Engine.Raylib;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace EstateStreet.Benchmarks.Render;

/// <summary>
/// Frame rate of the engine's renderer against a bare raylib loop drawing the same pictures and labels, in one
/// 540 x 960 window with the frame cap and vsync off. Needs a display (run under Xvfb on a server).
/// </summary>
internal static class RenderBenchTool
{
    private const int Width = 540;
    private const int Height = 960;
    private const double WarmUpSeconds = 1;
    private static readonly RlColor Background = new(24, 26, 38, 255);

    public static int Run(string[] args)
    {
        var seconds = 10.0;
        var rounds = 1;
        var distinct = BenchScene.Pictures;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds":
                    seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--rounds":
                    rounds = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
                    break;
                case "--textures":
                    distinct = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, BenchScene.Pictures);
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --seconds N, --rounds N and --textures N (1..{BenchScene.Pictures})");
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
        RaylibWindow.SetTargetFps(0);

        using var fonts = FontSet.Load(log);
        using var textures = new TextureCache();
        var loop = new EngineLoop(TimeProvider.System, new SystemRandom(1), log);
        var ui = UiSystem.Of(loop);
        ui.TextMeasurer = new RaylibTextMeasurer(fonts);
        ui.SetScreenSize(Width, Height);
        BenchScene.Build(loop, distinct);
        using var renderer = new RaylibRenderer(loop, fonts, textures);

        Console.WriteLine($"render: {Environment.ProcessorCount} cores, {Width} x {Height} window, {BenchScene.Pictures} pictures of " +
            $"{BenchScene.PictureSize} x {BenchScene.PictureSize} px from {distinct} distinct textures, {BenchScene.Labels} labels " +
            $"at size {BenchScene.LabelSize}, {seconds:0.#} s per loop in {rounds} round(s); GL: {Rlgl.GetVersion()}");

        void EngineFrame()
        {
            loop.Step(Math.Min(RaylibWindow.FrameTime(), 0.25));
            renderer.DrawFrame();
        }

        // The engine's first frames upload the textures; the bare loop then draws those same GPU textures.
        WarmUp(EngineFrame);
        var bare = BareDrawList.From(ui, textures, fonts);
        void BareFrame() => bare.DrawFrame(fonts.Regular, Background);
        WarmUp(BareFrame);

        // More than one round alternates the two loops, so a machine busy with other work slows both alike.
        var engine = new Tally();
        var plain = new Tally();
        for (var r = 0; r < rounds; r++)
        {
            engine.Run(seconds / rounds, EngineFrame);
            plain.Run(seconds / rounds, BareFrame);
        }

        Console.WriteLine($"engine renderer:  {engine.Fps,8:0.0} fps  ({engine.Frames} frames, {renderer.LastDrawCount} graphics a frame, " +
            $"main thread {engine.CpuMsPerFrame:0.00} ms CPU a frame, {engine.KbPerFrame:0.0} KB allocated a frame, {engine.Collections} gen-0 collections)");
        Console.WriteLine($"bare raylib loop: {plain.Fps,8:0.0} fps  ({plain.Frames} frames, {bare.Count} draws a frame, " +
            $"main thread {plain.CpuMsPerFrame:0.00} ms CPU a frame, {plain.KbPerFrame:0.0} KB allocated a frame, {plain.Collections} gen-0 collections)");
        Console.WriteLine($"ratio: {engine.Fps / plain.Fps:P1} of the bare loop's rate (goal: at least 75 %)");
        return 0;
    }

    private static void WarmUp(Action frame)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < WarmUpSeconds)
        {
            frame();
        }
    }

    /// <summary>Frames, wall time, main-thread CPU time and allocations summed over the rounds of one loop.</summary>
    private sealed class Tally
    {
        private double _seconds;
        private double _cpuSeconds;
        private long _bytes;

        public long Frames { get; private set; }

        public int Collections { get; private set; }

        public double Fps => Frames / _seconds;

        public double CpuMsPerFrame => _cpuSeconds * 1000 / Frames;

        public double KbPerFrame => _bytes / 1024.0 / Frames;

        public void Run(double seconds, Action frame)
        {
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
}
