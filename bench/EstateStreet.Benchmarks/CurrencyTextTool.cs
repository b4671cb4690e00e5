/*
 * Compares GameManager.StringToCurrentcy with BigInteger formatting in speed and in bytes
 * allocated. Run reads the options and makes two passes, of which only the second is printed. For
 * each length, Pass draws a random number, has Check confirm that both sides give the same text,
 * then times them with Measure and reports through Row. The short or exact form is chosen by the
 * shared AmountStyle, so Exact must be set before each call to the game's formatter.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using EstateStreet.Economy;
using EstateStreet.Engine;

namespace EstateStreet.Benchmarks;

/// <summary>
/// The game's money text (the short form and the exact one with separators) beside BigInteger formatting of the same
/// values (ToString plus the same short-form cut, and "N0"), at 12, 40 and 400 digits: time and bytes allocated per
/// call, on the calling thread, medians of several rounds. A quick Stopwatch loop, not BenchmarkDotNet.
/// </summary>
internal static class CurrencyTextTool
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private static readonly int[] Lengths = [12, 40, 400];

    public static int Run(string[] args)
    {
        var rounds = 7;
        var milliseconds = 40.0;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rounds":
                    rounds = int.Parse(args[i + 1], Invariant);
                    break;
                case "--ms":
                    milliseconds = double.Parse(args[i + 1], Invariant);
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --rounds N and --ms N (per round)");
                    return 2;
            }
        }

        Console.WriteLine($"currency text: {rounds} rounds of about {milliseconds} ms per figure; medians");
        // The fixed seed gives the same numbers on each run, so results can be compared; the
        // warm-up pass draws from the same sequence, so the printed pass works on later numbers.
        var random = new Random(20_261_225);
        var loop = new EngineLoop(TimeProvider.System, new SystemRandom(), DebugLog.Silent);
        var style = AmountStyle.Of(loop, new MemorySettings());
        // Twice: the first pass only warms the code up to its final tier.
        for (var pass = 0; pass < 2; pass++)
        {
            // The warm-up uses 3 rounds of 20 ms whatever the options say, and prints nothing.
            Pass(random, style, pass == 1 ? rounds : 3, pass == 1 ? milliseconds : 20, print: pass == 1);
        }

        return 0;
    }

    private static void Pass(Random random, AmountStyle style, int rounds, double milliseconds, bool print)
    {
        foreach (var length in Lengths)
        {
            // The first digit is never zero, so the number has exactly the wanted length; a
            // leading zero would vanish in BigInteger and the two texts would differ.
            var digits = "123456789"[random.Next(9)] + string.Concat(Enumerable.Range(1, length - 1).Select(_ => (char)('0' + random.Next(10))));
            var big = BigInteger.Parse(digits, Invariant);
            Check(BigShort(big), digits, style, exact: false);
            Check(big.ToString("N0", Invariant), digits, style, exact: true);

            // The check just above left Exact on, so it has to be switched back before the short
            // form is timed.
            style.Exact = false;
            var game = Measure(() => GameManager.StringToCurrentcy(digits, false), rounds, milliseconds);
            var reference = Measure(() => BigShort(big), rounds, milliseconds);
            if (print)
            {
                Row($"Currency text, short form, {length} digits", game, reference);
            }


            style.Exact = true;
            game = Measure(() => GameManager.StringToCurrentcy(digits, false), rounds, milliseconds);
            reference = Measure(() => big.ToString("N0", Invariant), rounds, milliseconds);
            if (print)
            {
                Row($"Currency text, exact with separators, {length} digits", game, reference);
            }
        }
    }

    // The same cut as the game's short form, from BigInteger's own digits.
    private static string BigShort(BigInteger value)
    {
        var digits = value.ToString(Invariant);
        // Twelve digits, 123456789012, lose six and become 123,456B. Forty digits lose nine and
        // keep 31 before the T.
        var (kept, suffix) = digits.Length switch
        {
            > 12 => (digits[..^9], "T"),
            > 9 => (digits[..^6], "B"),
            > 6 => (digits[..^3], "M"),
            _ => (digits, ""),
        };
        // Only one separator is set, before the last three kept digits, however many stand in
        // front of it.
        return kept.Length > 3 ? string.Concat(kept.AsSpan(0, kept.Length - 3), ",", kept.AsSpan(kept.Length - 3), suffix) : kept + suffix;
    }

    private static void Check(string reference, string digits, AmountStyle style, bool exact)
    {
        style.Exact = exact;
        var game = GameManager.StringToCurrentcy(digits, false);
        // A mismatch stops the tool before that length is timed, since a comparison of different
        // texts would mean nothing.
        if (game != reference)
        {
            throw new InvalidOperationException($"the two formatters disagree: {game} against {reference}");
        }
    }

    private static void Row(string what, (double Ns, double Bytes) game, (double Ns, double Bytes) reference)
    {
        Console.WriteLine($"{what}: game {game.Ns:0.0} ns, {game.Bytes:0} B; BigInteger {reference.Ns:0.0} ns, {reference.Bytes:0} B");
        // The goal needs both figures: a tie counts as met, but being faster while allocating more
        // does not.
        TableRow.Print(
            what,
            string.Create(Invariant, $"{game.Ns:N1} ns, {game.Bytes:N0} B a call"),
            string.Create(Invariant, $"BigInteger {reference.Ns:N1} ns, {reference.Bytes:N0} B"),
            "no slower, no more bytes than BigInteger",
            game.Ns <= reference.Ns && game.Bytes <= reference.Bytes);
    }

    // Median time and bytes allocated per call over the rounds; each round runs for about the given milliseconds.
    private static (double Ns, double Bytes) Measure(Func<string> call, int rounds, double milliseconds)
    {
        // Doubles the batch until a quarter of the round's time has passed, which also warms up
        // the delegate before the rounds.
        var calls = 1;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalMilliseconds < milliseconds / 4)
        {
            for (var i = 0; i < calls; i++)
            {
                call();
            }

            calls *= 2;
        }

        // The doubling made calls - 1 calls in all, so calls over the elapsed time is the measured
        // rate. With 40 ms, 1024 calls and 12 ms elapsed, this gives 1024 * 40 / 12 / 2 = 1706
        // calls a round. The inner Max avoids dividing by a tiny time, the outer one guarantees at
        // least one call.
        calls = Math.Max(1, (int)(calls * milliseconds / Math.Max(1, watch.Elapsed.TotalMilliseconds) / 2));
        var times = new double[rounds];
        var bytes = new double[rounds];
        var length = 0;
        for (var r = 0; r < rounds; r++)
        {
            // The counter covers this thread only, so work the measured call handed to another
            // thread would not show.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < calls; i++)
            {
                // Using each result keeps the JIT from dropping the call as dead code, as does
                // KeepAlive below. The sum itself is never read, so it may wrap around.
                length += call().Length;
            }

            times[r] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / calls;
            bytes[r] = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)calls;
        }

        GC.KeepAlive(length);
        // Times and bytes are sorted separately, so the two medians can come from different
        // rounds. Seven rounds give index 3, the middle; an even count gives the upper of the two
        // middle values. At least one round is required.
        Array.Sort(times);
        Array.Sort(bytes);
        return (times[rounds / 2], bytes[rounds / 2]);
    }
}
