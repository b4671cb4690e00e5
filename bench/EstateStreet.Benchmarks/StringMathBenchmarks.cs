/*
 * Measures each StringMath operation against two BigInteger forms: one that parses and formats
 * text as StringMath has to, and one on numbers parsed beforehand. BenchmarkDotNet runs Setup for
 * each Digits value before timing, and the operands it leaves in the fields are only read
 * afterwards. Grouping by category gives each operation its own baseline, so ratios compare within
 * an operation and not across them.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using EstateStreet.Economy;

namespace EstateStreet.Benchmarks;

/// <summary>
/// StringMath beside BigInteger on 12-, 40- and 400-digit operands, per operation: the same text-in, text-out step
/// through BigInteger's parse and format (the baseline), and BigInteger's operation on values already in memory.
/// Dev divides by an operand of half the digits, so that it does a real long division.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class StringMathBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private string _a = "";
    private string _b = "";
    private string _half = "";
    private BigInteger _bigA;
    private BigInteger _bigB;
    private BigInteger _bigHalf;

    [Params(12, 40, 400)]
    public int Digits { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same operands on every run, so results from different runs can
        // be compared.
        var random = new Random(20_240_601);
        _a = RandomDigits(random, Digits);
        _b = RandomDigits(random, Digits);
        // Both texts have the same length and no leading zero, so ordinal order is numeric order:
        // "95" sorts after "12" just as 95 > 12. After the swap _a >= _b holds, which keeps every
        // difference from going negative and makes every isBiggerEqual case answer true.
        if (string.CompareOrdinal(_a, _b) < 0)
        {
            // The wallet subtracts prices it can afford.
            (_a, _b) = (_b, _a);
        }

        // Gives 6, 20 or 200 digits. The first digit is never 0, so the divisions cannot meet a
        // zero divisor.
        _half = RandomDigits(random, Digits / 2);
        _bigA = Parse(_a);
        _bigB = Parse(_b);
        _bigHalf = Parse(_half);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Add")]
    public string AddRoundTrip() => (Parse(_a) + Parse(_b)).ToString(Invariant);

    [Benchmark, BenchmarkCategory("Add")]
    public string AddStringMath() => StringMath.Add(_a, _b);

    /// <summary>
    /// The result is returned so that BenchmarkDotNet consumes it and the JIT cannot drop the work.
    /// </summary>
    [Benchmark, BenchmarkCategory("Add")]
    public BigInteger AddInMemory() => _bigA + _bigB;

    [Benchmark(Baseline = true), BenchmarkCategory("Sub")]
    public string SubRoundTrip() => (Parse(_a) - Parse(_b)).ToString(Invariant);

    [Benchmark, BenchmarkCategory("Sub")]
    public string SubStringMath() => StringMath.Sub(_a, _b);

    [Benchmark, BenchmarkCategory("Sub")]
    public BigInteger SubInMemory() => _bigA - _bigB;

    [Benchmark(Baseline = true), BenchmarkCategory("Mult")]
    public string MultRoundTrip() => (Parse(_a) * Parse(_b)).ToString(Invariant);

    [Benchmark, BenchmarkCategory("Mult")]
    public string MultStringMath() => StringMath.Mult(_a, _b);

    [Benchmark, BenchmarkCategory("Mult")]
    public BigInteger MultInMemory() => _bigA * _bigB;

    [Benchmark(Baseline = true), BenchmarkCategory("Dev")]
    public string DevRoundTrip() => (Parse(_a) / Parse(_half)).ToString(Invariant);

    [Benchmark, BenchmarkCategory("Dev")]
    public string DevStringMath() => StringMath.Dev(_a, _half);

    [Benchmark, BenchmarkCategory("Dev")]
    public BigInteger DevInMemory() => _bigA / _bigHalf;

    /// <summary>
    /// The answer is a bool, so this baseline pays for two parses but no formatting.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("isBiggerEqual")]
    public bool BiggerEqualRoundTrip() => Parse(_a) >= Parse(_b);

    [Benchmark, BenchmarkCategory("isBiggerEqual")]
    public bool BiggerEqualStringMath() => StringMath.isBiggerEqual(_a, _b);

    [Benchmark, BenchmarkCategory("isBiggerEqual")]
    public bool BiggerEqualInMemory() => _bigA >= _bigB;

    /// <summary>
    /// NumberStyles.None accepts digits only; a sign, space or separator throws.
    /// </summary>
    private static BigInteger Parse(string digits) => BigInteger.Parse(digits, NumberStyles.None, Invariant);

    private static string RandomDigits(Random random, int length)
    {
        var digits = new char[length];
        for (int i = 0; i < length; i++)
        {
            // The upper bound of Next is exclusive: the first digit is 1 to 9, the rest 0 to 9.
            digits[i] = (char)('0' + random.Next(i == 0 ? 1 : 0, 10));
        }

        return new string(digits);
    }
}
