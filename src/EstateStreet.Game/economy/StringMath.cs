using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace EstateStreet.Economy;

/// <summary>
/// Coin amounts as decimal digit texts (most significant first, canonical without leading zeros, "0" for zero),
/// because balances, prices and rewards outgrow 64-bit numbers. Pure functions, text in and text out. Every payout
/// and every price check runs through here, so the work is done on spans and, where it can be, only the result
/// string is allocated.
/// </summary>
public static class StringMath
{
    // Results up to this many characters are built on the stack; longer ones in a pooled buffer.
    private const int StackChars = 256;

    // A product or dividend of at most this many digits fits an unsigned 64-bit number.
    private const int UInt64Digits = 19;

    /// <summary>numA + numB. An empty operand counts as zero; a leading zero of the longer operand is kept.</summary>
    public static string Add(string numA, string numB)
    {
        CheckDigits(numA, nameof(numA));
        CheckDigits(numB, nameof(numB));

        // L is the longer operand, numB on a tie; the sum itself does not depend on the tie.
        var (l, s) = numA.Length > numB.Length ? (numA, numB) : (numB, numA);
        if (l.Length == 0)
        {
            return "0";
        }

        bool grows = CarriesOut(l, s);
        return string.Create(grows ? l.Length + 1 : l.Length, (l, s, grows), static (dst, st) => AddInto(dst, st.l, st.s, st.grows));
    }

    /// <summary>numA − numB in canonical form; "0" when equal; "-" and the magnitude when numB is larger.</summary>
    public static string Sub(string numA, string numB)
    {
        CheckDigits(numA, nameof(numA));
        CheckDigits(numB, nameof(numB));

        bool negative;
        if (numA.Length != numB.Length)
        {
            negative = numB.Length > numA.Length;
        }
        else
        {
            int order = numA.AsSpan().SequenceCompareTo(numB);
            if (order == 0)
            {
                return "0";
            }

            negative = order < 0;
        }

        var (m, s) = negative ? (numB, numA) : (numA, numB);
        int n = m.Length;
        char[]? rented = null;
        Span<char> buffer = n < StackChars ? stackalloc char[StackChars] : (rented = ArrayPool<char>.Shared.Rent(n + 1));

        // buffer[0] is kept free for the sign.
        int off = n - s.Length;
        int borrow = 0;
        for (int i = n - 1; i >= off; i--)
        {
            int d = m[i] - s[i - off] - borrow;
            borrow = d < 0 ? 1 : 0;
            buffer[i + 1] = (char)('0' + d + (10 * borrow));
        }

        int k = off - 1;
        for (; k >= 0 && borrow != 0; k--)
        {
            int d = m[k] - '0' - 1;
            borrow = d < 0 ? 1 : 0;
            buffer[k + 1] = (char)('0' + d + (10 * borrow));
        }

        m.AsSpan(0, k + 1).CopyTo(buffer[1..]);

        // A borrow left over past the first digit can only come from a non-canonical minuend; it is dropped.
        int lead = buffer.Slice(1, n).IndexOfAnyExcept('0');
        string result;
        if (lead < 0)
        {
            result = negative ? "-0" : "0";
        }
        else if (negative)
        {
            buffer[lead] = '-';
            result = new string(buffer.Slice(lead, n - lead + 1));
        }
        else
        {
            result = new string(buffer.Slice(lead + 1, n - lead));
        }

        if (rented is not null)
        {
            ArrayPool<char>.Shared.Return(rented);
        }

        return result;
    }

    /// <summary>numA × numB in canonical form; leading zeros of the operands do not matter.</summary>
    public static string Mult(string numA, string numB)
    {
        CheckDigits(numA, nameof(numA));
        CheckDigits(numB, nameof(numB));

        var a = TrimZeros(numA);
        var b = TrimZeros(numB);
        if (a.IsEmpty || b.IsEmpty)
        {
            return "0";
        }

        if (a.Length + b.Length <= UInt64Digits)
        {
            return (DecimalLimbs.ParseUInt64(a) * DecimalLimbs.ParseUInt64(b)).ToString(CultureInfo.InvariantCulture);
        }

        return DecimalLimbs.Multiply(a, b);
    }

    /// <summary>
    /// The integer quotient numA ÷ numB, remainder dropped. Tested in this order: numB bigger gives "0", equal
    /// texts give "1", a divisor of "1" gives numA unchanged, a divisor of "0" gives "0".
    /// </summary>
    public static string Dev(string numA, string numB)
    {
        CheckDigits(numA, nameof(numA));
        CheckDigits(numB, nameof(numB));

        if (Bigger(numB, numA))
        {
            return "0";
        }

        if (string.Equals(numA, numB, StringComparison.Ordinal))
        {
            return "1";
        }

        if (numB == "1")
        {
            return numA;
        }

        if (numB == "0")
        {
            return "0";
        }

        // Past the special cases only leading zeros can still make the texts disagree with the values.
        var a = TrimZeros(numA);
        var b = TrimZeros(numB);
        if (b.IsEmpty || Compare(a, b) < 0)
        {
            return "0";
        }

        if (a.Length <= UInt64Digits)
        {
            return (DecimalLimbs.ParseUInt64(a) / DecimalLimbs.ParseUInt64(b)).ToString(CultureInfo.InvariantCulture);
        }

        return DecimalLimbs.Divide(a, b);
    }

    /// <summary>True when numA &gt; numB; a longer text is bigger, so the operands must be canonical.</summary>
    public static bool isBigger(string numA, string numB)
    {
        CheckDigits(numA, nameof(numA));
        CheckDigits(numB, nameof(numB));
        return Bigger(numA, numB);
    }

    /// <summary>True when numA ≥ numB; a longer text is bigger, so the operands must be canonical.</summary>
    public static bool isBiggerEqual(string numA, string numB)
    {
        CheckDigits(numA, nameof(numA));
        CheckDigits(numB, nameof(numB));
        return numA.Length != numB.Length ? numA.Length > numB.Length : numA.AsSpan().SequenceCompareTo(numB) >= 0;
    }

    /// <summary>True when numA holds none of the digits 1 to 9 (the empty text included).</summary>
    public static bool isZero(string numA)
    {
        ArgumentNullException.ThrowIfNull(numA);
        return !numA.AsSpan().ContainsAnyInRange('1', '9');
    }

    /// <summary>numA without its leading "0" characters, "0" when nothing is left; other texts come back as they are.</summary>
    public static string clearZeros(string numA)
    {
        ArgumentNullException.ThrowIfNull(numA);
        int first = numA.AsSpan().IndexOfAnyExcept('0');
        return first switch
        {
            < 0 => "0",
            0 => numA,
            _ => numA[first..],
        };
    }

    private static bool Bigger(string numA, string numB) =>
        numA.Length != numB.Length ? numA.Length > numB.Length : numA.AsSpan().SequenceCompareTo(numB) > 0;

    // Compares two digit spans without leading zeros by value.
    private static int Compare(ReadOnlySpan<char> a, ReadOnlySpan<char> b) =>
        a.Length != b.Length ? a.Length.CompareTo(b.Length) : a.SequenceCompareTo(b);

    private static ReadOnlySpan<char> TrimZeros(string digits)
    {
        int first = digits.AsSpan().IndexOfAnyExcept('0');
        return first < 0 ? [] : digits.AsSpan(first);
    }

    // Whether l + s needs one digit more than l: the topmost aligned position whose digit sum is not 9 decides,
    // and a carry out of the overlap only gets through a prefix of nines.
    private static bool CarriesOut(string l, string s)
    {
        int off = l.Length - s.Length;
        for (int i = 0; i < s.Length; i++)
        {
            int sum = l[off + i] + s[i] - ('0' * 2);
            if (sum != 9)
            {
                return sum > 9 && !l.AsSpan(0, off).ContainsAnyExcept('9');
            }
        }

        return false;
    }

    private static void AddInto(Span<char> dst, string l, string s, bool grows)
    {
        int n = l.Length;
        int off = n - s.Length;
        int shift = grows ? 1 : 0;
        int carry = 0;
        for (int i = n - 1; i >= off; i--)
        {
            int d = l[i] + s[i - off] - ('0' * 2) + carry;
            carry = d >= 10 ? 1 : 0;
            dst[i + shift] = (char)('0' + d - (10 * carry));
        }

        int k = off - 1;
        for (; k >= 0 && carry != 0; k--)
        {
            int d = l[k] - '0' + 1;
            carry = d >= 10 ? 1 : 0;
            dst[k + shift] = (char)('0' + d - (10 * carry));
        }

        // Digits above the last carry are L's own, leading zeros included.
        l.AsSpan(0, k + 1).CopyTo(dst[shift..]);
        if (grows)
        {
            dst[0] = '1';
        }
    }

    private static void CheckDigits(string operand, string name)
    {
        ArgumentNullException.ThrowIfNull(operand, name);
        int bad = operand.AsSpan().IndexOfAnyExceptInRange('0', '9');
        if (bad >= 0)
        {
            ThrowNotDigits(operand, name, bad);
        }
    }

    [DoesNotReturn]
    private static void ThrowNotDigits(string operand, string name, int index)
    {
        string shown = operand.Length <= 40 ? operand : string.Concat(operand.AsSpan(0, 40), "...");
        throw new FormatException(
            $"StringMath: {name} \"{shown}\" has '{operand[index]}' at position {index}; a big number holds only the digits 0-9.");
    }
}
