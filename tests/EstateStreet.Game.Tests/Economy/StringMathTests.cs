/*
 * Fixes by example what StringMath returns for strings of decimal digits, including results that
 * ordinary number types would not give. Text length takes part in the answers: Sub, Dev and the
 * comparisons treat the longer text as the larger number, so leading zeros change their results,
 * while Mult, isZero and clearZeros look past them. The six operations with two operands refuse a
 * character outside 0 to 9 with a FormatException naming numA or numB; isZero and clearZeros take
 * such text as it comes.
 */
using EstateStreet.Economy;

namespace EstateStreet.Game.Tests.Economy;

public sealed class StringMathTests
{
    /// <summary>
    /// The sum is as wide as the longer operand and grows only when a carry leaves the top: "00"
    /// plus "00" stays "00", "05" plus "07" fills its two places as "12", and "999" plus "1"
    /// becomes "1000". Two empty texts still give "0".
    /// </summary>
    [Theory]
    [InlineData("999", "1", "1000")]
    [InlineData("0", "0", "0")]
    [InlineData("5", "", "5")]
    [InlineData("", "5", "5")]
    [InlineData("", "", "0")]
    [InlineData("9", "9", "18")] // the first position takes the whole two-digit sum
    [InlineData("99999999999999999999", "1", "100000000000000000000")]
    [InlineData("1", "99999999999999999999", "100000000000000000000")]
    [InlineData("007", "5", "012")] // the longer operand's leading zeros survive
    [InlineData("5", "007", "012")]
    [InlineData("0999", "1", "1000")] // ...unless the carry reaches them
    [InlineData("00", "00", "00")]
    [InlineData("05", "07", "12")]
    public void Add_cases(string a, string b, string sum) => Assert.Equal(sum, StringMath.Add(a, b));

    /// <summary>
    /// When the second text is longer, the operands trade places and a minus sign goes in front,
    /// whatever the value: "5" less "005" gives "-0". For "9" less "001" the walk takes 9 from 001:
    /// 1 - 9 borrows and leaves 2, the borrow turns both zeros into 9, and the result is "-992".
    /// </summary>
    [Theory]
    [InlineData("1000", "999", "1")]
    [InlineData("1500", "1499", "1")]
    [InlineData("5", "5", "0")]
    [InlineData("999", "1000", "-1")]
    [InlineData("1000000000000000000000", "1", "999999999999999999999")]
    [InlineData("1", "1000000000000000000000", "-999999999999999999999")]
    [InlineData("4000", "4999", "-999")]
    [InlineData("", "5", "-5")]
    [InlineData("5", "", "5")]
    [InlineData("", "", "0")]
    [InlineData("0012", "5", "7")] // the longer text is the minuend
    [InlineData("5", "0012", "-7")]
    [InlineData("0012", "0005", "7")]
    [InlineData("005", "5", "0")]
    [InlineData("5", "005", "-0")]
    [InlineData("9", "001", "-992")] // a longer minuend that is really smaller wraps round, as the digit walk does
    public void Sub_cases(string a, string b, string difference) => Assert.Equal(difference, StringMath.Sub(a, b));

    /// <summary>
    /// Leading zeros are dropped from the product, and a zero product is a single "0" however long
    /// the operands are. Zeros at the end count: 12 by 120 keeps the last one in "1440".
    /// </summary>
    [Theory]
    [InlineData("9", "99", "891")]
    [InlineData("12", "120", "1440")]
    [InlineData("0", "10000", "0")]
    [InlineData("15", "2", "30")]
    [InlineData("", "7", "0")]
    [InlineData("0012", "05", "60")]
    [InlineData("000", "000", "0")]
    [InlineData("9999999999", "9999999999", "99999999980000000001")] // just past 64 bits
    public void Mult_cases(string a, string b, string product) => Assert.Equal(product, StringMath.Mult(a, b));

    /// <summary>
    /// The remainder is dropped. For 950 by 45, 95 gives 2 with 5 left over, then 50 gives 1, so
    /// the quotient is "21"; a further zero brings down another 50 and gives "211". The special
    /// rules work on the texts, so their order shows: equal texts give "1" even for "0" by "0", and
    /// otherwise a zero divisor gives "0".
    /// </summary>
    [Theory]
    [InlineData("950", "45", "21")]
    [InlineData("9500", "45", "211")]
    [InlineData("1499", "1500", "0")]
    [InlineData("1500", "1500", "1")]
    [InlineData("0", "1500", "0")]
    [InlineData("7", "0", "0")]
    [InlineData("123", "1", "123")]
    [InlineData("0", "0", "1")] // equal texts are tested before the zero divisor
    [InlineData("", "", "1")]
    [InlineData("007", "1", "007")] // a divisor of 1 hands the dividend back as it is
    [InlineData("5", "05", "0")] // the longer divisor counts as bigger
    [InlineData("700", "00", "0")]
    [InlineData("0100", "7", "14")]
    [InlineData("005", "7", "0")]
    [InlineData("100000000000000000000", "10", "10000000000000000000")]
    public void Dev_cases(string a, string b, string quotient) => Assert.Equal(quotient, StringMath.Dev(a, b));

    /// <summary>
    /// An empty text is shorter than "0" and so counts as smaller, though both mean zero in
    /// arithmetic. Equal texts are the case that separates the two comparisons.
    /// </summary>
    [Theory]
    [InlineData("100", "99", true, true)]
    [InlineData("99", "99", false, true)]
    [InlineData("98", "99", false, false)]
    [InlineData("1000000000000000000001", "1000000000000000000000", true, true)]
    [InlineData("010", "99", true, true)] // length decides, which is why callers pass canonical texts
    [InlineData("0", "", true, true)]
    [InlineData("", "0", false, false)]
    [InlineData("", "", false, true)]
    public void Comparisons(string a, string b, bool bigger, bool biggerEqual)
    {
        Assert.Equal(bigger, StringMath.isBigger(a, b));
        Assert.Equal(biggerEqual, StringMath.isBiggerEqual(a, b));
    }

    [Theory]
    [InlineData("000", true)]
    [InlineData("", true)]
    [InlineData("5000", false)]
    [InlineData("90", false)]
    [InlineData("0000000000000000000000000000000000001", false)]
    [InlineData("-0", true)] // only the digits 1 to 9 are looked for
    public void IsZero_cases(string a, bool zero) => Assert.Equal(zero, StringMath.isZero(a));

    /// <summary>
    /// Only zeros at the very front go, and at least one digit remains for an all-zero or empty
    /// text. A sign stops the search, so "-007" stays whole, while "0-5" loses the zero before its
    /// sign.
    /// </summary>
    [Theory]
    [InlineData("000120", "120")]
    [InlineData("000", "0")]
    [InlineData("", "0")]
    [InlineData("120", "120")]
    [InlineData("-007", "-007")]
    [InlineData("0-5", "-5")]
    public void ClearZeros_cases(string a, string cleared) => Assert.Equal(cleared, StringMath.clearZeros(a));

    /// <summary>
    /// Builds 84 rows: six operations, seven bad texts, and each text once in either position
    /// beside a valid "7".
    /// </summary>
    public static TheoryData<string, string, string, string> NotDigits()
    {
        var data = new TheoryData<string, string, string, string>();
        foreach (var op in new[] { "Add", "Sub", "Mult", "Dev", "isBigger", "isBiggerEqual" })
        {
            // The last entry is the Arabic-Indic digit three. char.IsDigit accepts it, so a check
            // built on that method would let it through; only the ASCII digits may pass.
            foreach (var bad in new[] { "-5", "1,000", " 5", "1.5", "+1", "12a", "\u0663" })
            {
                data.Add(op, bad, "7", "numA");
                data.Add(op, "7", bad, "numB");
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(NotDigits))]
    public void A_character_that_is_not_a_digit_is_a_format_error_naming_the_operand(string op, string a, string b, string named)
    {
        // The comparisons return bool, and a method group returning a value type does not convert
        // to a delegate returning object. The lambdas box the result.
        Func<string, string, object> call = op switch
        {
            "Add" => StringMath.Add,
            "Sub" => StringMath.Sub,
            "Mult" => StringMath.Mult,
            "Dev" => StringMath.Dev,
            "isBigger" => (x, y) => StringMath.isBigger(x, y),
            _ => (x, y) => StringMath.isBiggerEqual(x, y),
        };

        var error = Assert.Throws<FormatException>(() => call(a, b));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Special_cases_do_not_skip_the_digit_check()
    {
        // A divisor of "1" and equal texts both have a shortcut that needs no digit work. The
        // check has to run before either shortcut, or "-5" would come back as an answer.
        Assert.Throws<FormatException>(() => StringMath.Dev("-5", "1"));
        Assert.Throws<FormatException>(() => StringMath.isBiggerEqual("-5", "-5"));
    }
}
