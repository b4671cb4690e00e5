/*
 * Draws pairs of digit strings, runs the StringMath operations on them and compares the resulting
 * texts with BigInteger arithmetic on the same values. Pair builds the operands with Digits and
 * Tweak; Value and Format convert between text and BigInteger, and Canonical strips leading zeros
 * by going through both. Operations that judge size by text length get the canonical forms, the
 * others the raw ones. Fixed seeds make a run repeatable, and the assertions in the random loop
 * print seed, pair number and operands so that a failure can be traced.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using EstateStreet.Economy;

namespace EstateStreet.Game.Tests.Economy;

/// <summary>StringMath against BigInteger over seeded random operands, canonical and with leading zeros.</summary>
public sealed class StringMathRandomTests
{
    // Digit alphabets: plain random digits, and runs of nines and zeros that drive carries, borrows and the
    // quotient-estimate corrections of long division.
    private static readonly string[] Alphabets = ["0123456789", "09", "9", "0", "01", "89", "05"];

    public static TheoryData<int, int, int> Runs() => new()
    {
        // seed, pairs, longest operand
        { 1, 3000, 60 },
        { 2, 1500, 60 },
        { 3, 400, 400 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Every_operation_agrees_with_BigInteger(int seed, int pairs, int maxDigits)
    {
        var random = new Random(seed);
        for (int n = 0; n < pairs; n++)
        {
            var (rawA, rawB) = Pair(random, maxDigits);
            // Sub, Dev and the comparisons take the longer text for the bigger number, so "010"
            // would beat "99". Without this step their answers could not be compared with
            // BigInteger.
            var a = Canonical(rawA);
            var b = Canonical(rawB);
            var x = Value(rawA);
            var y = Value(rawB);
            var context = $"seed {seed} pair {n}: \"{rawA}\", \"{rawB}\"";

            Assert.True(Format(x - y) == StringMath.Sub(a, b), context);
            Assert.True(Format(x * y) == StringMath.Mult(rawA, rawB), context);
            Assert.True((x > y) == StringMath.isBigger(a, b), context);
            Assert.True((x >= y) == StringMath.isBiggerEqual(a, b), context);
            Assert.True((x == 0) == StringMath.isZero(rawA), context);
            Assert.True(Format(x) == StringMath.clearZeros(rawA), context);

            // Add keeps the longer operand's width, leading zeros and all.
            int width = Math.Max(rawA.Length, rawB.Length);
            // "007" plus "5" is 12, padded to the three places of "007" as "012". Padding does not
            // shorten, so a carry past the top, as in "99" plus "1", still gives "100".
            var sum = width == 0 ? "0" : Format(x + y).PadLeft(width, '0');
            Assert.True(sum == StringMath.Add(rawA, rawB), context);

            // Dividing by zero gives "0", except that "0" by "0" meets the equal-texts rule first.
            var quotient = y == 0 ? (x == 0 ? "1" : "0") : Format(x / y);
            Assert.True(quotient == StringMath.Dev(a, b), context);
            // A divisor of 1 is left out because Dev then hands the dividend back with its zeros,
            // "007" by "1" being "007". Padding makes the dividend at least one digit longer than
            // the divisor, so that length does not make the divisor count as bigger.
            if (y > 1 && x >= y)
            {
                // With a longer dividend, leading zeros in it change nothing.
                Assert.True(quotient == StringMath.Dev(rawA.PadLeft(Math.Max(rawA.Length, b.Length + 1), '0'), b), context);
            }
        }
    }

    /// <summary>
    /// The expected quotient is calculated with BigInteger instead of being written out, so a new
    /// case needs only its two operands.
    /// </summary>
    [Theory]
    [InlineData("999999998999999998241865931100000000000000000000000002", "499999999999999999217803478375065827")]
    [InlineData("1333333333999999999000000001333333333", "1000000002000000001")]
    [InlineData("666666666666666666077005275999999998900649536157850554", "666666666666666666442122391999999999")]
    [InlineData("333333333666666666333333333000000000999999999", "666666666000000000999999999")]
    [InlineData("794333319999999999550935915432490402", "999999999999999999999999999")]
    public void Long_divisions_whose_first_quotient_guess_is_one_too_big(string a, string b) =>
        Assert.Equal(Format(Value(a) / Value(b)), StringMath.Dev(a, b));

    /// <summary>
    /// Varies how the operands relate: independent lengths, equal lengths, one changed digit, then
    /// either identical texts or a second operand of 1 to 19 digits. The upper bound of Next is
    /// exclusive, hence maxDigits + 1; length 0 gives an empty operand. The final swap lets the
    /// smaller number stand on either side.
    /// </summary>
    private static (string A, string B) Pair(Random random, int maxDigits)
    {
        var a = Digits(random, random.Next(maxDigits + 1));
        var b = random.Next(4) switch
        {
            0 => Digits(random, random.Next(maxDigits + 1)),
            1 => Digits(random, a.Length),
            2 => Tweak(random, a), // shares a long prefix with a
            _ => random.Next(2) == 0 ? a : Digits(random, random.Next(1, 20)),
        };
        return random.Next(2) == 0 ? (a, b) : (b, a);
    }

    private static string Digits(Random random, int length)
    {
        // One alphabet serves the whole string, so the choice "9" yields nothing but nines and a
        // carry or borrow can run through its full length.
        var alphabet = Alphabets[random.Next(Alphabets.Length)];
        var text = new StringBuilder(length);
        for (int i = 0; i < length; i++)
        {
            text.Append(alphabet[random.Next(alphabet.Length)]);
        }

        // Most operands are canonical; some keep leading zeros.
        if (text.Length > 0 && random.Next(4) != 0 && text[0] == '0')
        {
            // Done for three in four texts that begin with '0', a lone "0" included. The new digit
            // is 1 to 9 and need not belong to the chosen alphabet.
            text[0] = (char)('1' + random.Next(9));
        }

        return text.ToString();
    }

    /// <summary>
    /// Keeps the length, so a comparison has to find the differing digit. The drawn digit may equal
    /// the old one, leaving the text as it was, or put a zero in front. An empty text has no digit
    /// to change and becomes "0".
    /// </summary>
    private static string Tweak(Random random, string a)
    {
        if (a.Length == 0)
        {
            return "0";
        }

        var text = a.ToCharArray();
        text[random.Next(text.Length)] = (char)('0' + random.Next(10));
        return new string(text);
    }

    private static string Canonical(string digits) => Format(Value(digits));

    /// <summary>
    /// BigInteger.Parse rejects an empty text, which StringMath reads as zero, so that case is
    /// handled first. NumberStyles.None admits digits only, without sign or spaces.
    /// </summary>
    private static BigInteger Value(string digits) =>
        digits.Length == 0 ? BigInteger.Zero : BigInteger.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);

    private static string Format(BigInteger value) =>
        value.Sign < 0 ? "-" + (-value).ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
}
