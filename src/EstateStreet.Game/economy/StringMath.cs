using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace EstateStreet.Economy;

/// <summary>
/// Coin amounts as decimal digit texts (most significant first, canonical without leading zeros, "0" for zero),
/// because balances, prices and rewards outgrow 64-bit numbers. Pure functions, text in and text out. Every payout
/// and every price check runs through here, so the work is done on spans and, where it can be, only the result
/// string is allocated.
/// </summary>
public static class StringMath
{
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

        // On equal length the first differing digit picks the minuend; otherwise the longer text does.
        int first = numA.Length == numB.Length ? FirstDifference(numA, numB, 0) : -1;
        if (numA.Length == numB.Length && first < 0)
        {
            return "0";
        }

        bool negative = numA.Length == numB.Length ? numA[first] < numB[first] : numB.Length > numA.Length;
        var (m, s) = negative ? (numB, numA) : (numA, numB);

        // The result starts where the digits stop coming out as zeros. A non-canonical minuend can be smaller than
        // the subtrahend; its difference wraps round at the full width, where its leading zeros turn into nines.
        int off = m.Length - s.Length;
        if (off > 0)
        {
            first = FirstDifference(m, s, off);
            if (first < 0)
            {
                return negative ? "-0" : "0";
            }
        }

        int step = m[first] - Aligned(s, off, first);
        int start = step < 0 ? 0 : step == 1 ? ZerosInFront(m, s, off, first) : first;
        return string.Create((negative ? 1 : 0) + m.Length - start, (m, s, start, negative), static (dst, st) =>
        {
            if (st.negative)
            {
                dst[0] = '-';
            }

            int sFrom = Math.Max(0, st.start - (st.m.Length - st.s.Length));
            SubInto(dst[(st.negative ? 1 : 0)..], st.m.AsSpan(st.start), st.s.AsSpan(sFrom));
        });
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

    // Index in m of the first digit that differs from s aligned to the right (s padded with zeros); -1 if none.
    // Short scalar walks: the first difference is nearly always among the first few digits.
    private static int FirstDifference(string m, string s, int off)
    {
        for (int i = 0; i < off; i++)
        {
            if (m[i] != '0')
            {
                return i;
            }
        }

        for (int i = 0; i < s.Length; i++)
        {
            if (m[off + i] != s[i])
            {
                return off + i;
            }
        }

        return -1;
    }

    // The digit of s at index i of m when s is aligned to m's right end, '0' in front of s.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static char Aligned(string s, int off, int i) => i < off ? '0' : s[i - off];

    // How many zeros m − s starts with, when m's digit at first, the first difference, is one more than s's: a
    // borrow arriving from below, passed up through any 0-over-9 pairs behind it, turns it into a zero, and the
    // last of those pairs too when a borrow reaches that. Kept out of line, since inlined it slows every Sub.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ZerosInFront(string m, string s, int off, int first)
    {
        int j = first + 1;
        while (j < m.Length && m[j] == '0' && Aligned(s, off, j) == '9')
        {
            j++;
        }

        bool borrowArrives = SmallerFrom(m, s, off, j);
        return j == first + 1 ? (borrowArrives ? first + 1 : first) : (borrowArrives ? j : j - 1);
    }

    // Whether m's digits from index j on are smaller than s's aligned digits there.
    private static bool SmallerFrom(string m, string s, int off, int j)
    {
        for (int i = j; i < m.Length; i++)
        {
            char d = Aligned(s, off, i);
            if (m[i] != d)
            {
                return m[i] < d;
            }
        }

        return false;
    }

    // dst = m − s (s right-aligned, no longer than m), a final borrow dropped.
    private static void SubInto(Span<char> dst, ReadOnlySpan<char> m, ReadOnlySpan<char> s)
    {
        int off = m.Length - s.Length;
        int borrow = DigitCarry.Sub(m[off..], s, dst[off..]);
        int k = off - 1;
        for (; k >= 0 && borrow != 0; k--)
        {
            int d = m[k] - '0' - 1;
            borrow = d < 0 ? 1 : 0;
            dst[k] = (char)('0' + d + (10 * borrow));
        }

        m[..(k + 1)].CopyTo(dst);
    }

    private static void AddInto(Span<char> dst, string l, string s, bool grows)
    {
        int n = l.Length;
        int off = n - s.Length;
        int shift = grows ? 1 : 0;
        int carry = DigitCarry.Add(l.AsSpan(off), s, dst.Slice(off + shift, s.Length));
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
