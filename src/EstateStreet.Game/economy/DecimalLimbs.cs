using System.Buffers;

namespace EstateStreet.Economy;

/// <summary>
/// StringMath's long products and quotients on base-10^9 limbs (least significant first): nine digits a step
/// instead of one, and converting to and from text is a plain digit walk, unlike a binary big integer.
/// Operands are digit spans without leading zeros.
/// </summary>
internal static class DecimalLimbs
{
    private const uint Base = 1_000_000_000;
    private const int LimbDigits = 9;

    // Work areas up to this many limbs live on the stack.
    private const int StackLimbs = 128;

    /// <summary>The value of at most 19 digits.</summary>
    internal static ulong ParseUInt64(ReadOnlySpan<char> digits)
    {
        ulong value = 0;
        foreach (char c in digits)
        {
            value = (value * 10) + (uint)(c - '0');
        }

        return value;
    }

    /// <summary>a × b, both non-empty.</summary>
    internal static string Multiply(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        int la = LimbCount(a.Length);
        int lb = LimbCount(b.Length);
        int need = la + lb + la + lb;
        uint[]? rented = null;
        Span<uint> work = need <= StackLimbs ? stackalloc uint[need] : (rented = ArrayPool<uint>.Shared.Rent(need));

        var x = work[..la];
        var y = work.Slice(la, lb);
        var product = work.Slice(la + lb, la + lb);
        product.Clear();
        Parse(a, x);
        Parse(b, y);

        for (int i = 0; i < la; i++)
        {
            ulong xi = x[i];
            if (xi == 0)
            {
                continue;
            }

            // Row i touches product[i .. i + lb]; the top limb of the row is still zero here.
            ulong carry = 0;
            var row = product.Slice(i, lb + 1);
            for (int j = 0; j < y.Length; j++)
            {
                ulong t = (xi * y[j]) + row[j] + carry;
                carry = t / Base;
                row[j] = (uint)(t - (carry * Base));
            }

            row[lb] = (uint)carry;
        }

        string result = Format(product);
        Return(rented);
        return result;
    }

    /// <summary>The quotient a ÷ b with a ≥ b ≥ 1.</summary>
    internal static string Divide(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        int la = LimbCount(a.Length);
        int lb = LimbCount(b.Length);
        int lq = la - lb + 1;
        int need = (la + 1) + lb + lq;
        uint[]? rented = null;
        Span<uint> work = need <= StackLimbs ? stackalloc uint[need] : (rented = ArrayPool<uint>.Shared.Rent(need));

        var u = work[..(la + 1)];
        var v = work.Slice(la + 1, lb);
        var q = work.Slice(la + 1 + lb, lq);
        Parse(a, u[..la]);
        u[la] = 0;
        Parse(b, v);

        if (lb == 1)
        {
            ulong divisor = v[0];
            ulong rest = 0;
            for (int i = la - 1; i >= 0; i--)
            {
                ulong cur = (rest * Base) + u[i];
                ulong digit = cur / divisor;
                rest = cur - (digit * divisor);
                q[i] = (uint)digit;
            }
        }
        else
        {
            LongDivide(u, v, q);
        }

        string result = Format(q);
        Return(rented);
        return result;
    }

    // Schoolbook division with two-limb quotient estimates; u (with one spare top limb) and v are scaled so that
    // v's top limb is at least half the base, which keeps every estimate at most one too big after the test below.
    private static void LongDivide(Span<uint> u, Span<uint> v, Span<uint> q)
    {
        int n = v.Length;
        uint scale = Base / (v[n - 1] + 1);
        if (scale > 1)
        {
            Scale(u, scale);
            Scale(v, scale);
        }

        ulong vTop = v[n - 1];
        ulong vNext = v[n - 2];
        for (int j = q.Length - 1; j >= 0; j--)
        {
            ulong num = ((ulong)u[j + n] * Base) + u[j + n - 1];
            ulong qHat = num / vTop;
            ulong rHat = num - (qHat * vTop);
            while (qHat >= Base || qHat * vNext > (rHat * Base) + u[j + n - 2])
            {
                qHat--;
                rHat += vTop;
                if (rHat >= Base)
                {
                    break;
                }
            }

            // u[j .. j + n] -= qHat × v
            ulong carry = 0;
            long borrow = 0;
            for (int i = 0; i < n; i++)
            {
                ulong p = (qHat * v[i]) + carry;
                carry = p / Base;
                long t = u[i + j] - (long)(p - (carry * Base)) - borrow;
                borrow = t < 0 ? 1 : 0;
                u[i + j] = (uint)(t + (borrow * Base));
            }

            long top = u[j + n] - (long)carry - borrow;
            if (top < 0)
            {
                // The estimate was one too big: add v back once; the carry out cancels the deficit.
                qHat--;
                ulong c = 0;
                for (int i = 0; i < n; i++)
                {
                    ulong s = (ulong)u[i + j] + v[i] + c;
                    c = s >= Base ? 1UL : 0UL;
                    u[i + j] = (uint)(s - (c * Base));
                }

                top += (long)c;
            }

            u[j + n] = (uint)top;
            q[j] = (uint)qHat;
        }
    }

    // limbs × factor in place; the caller leaves room so the top carry is zero.
    private static void Scale(Span<uint> limbs, uint factor)
    {
        ulong carry = 0;
        for (int i = 0; i < limbs.Length; i++)
        {
            ulong t = ((ulong)limbs[i] * factor) + carry;
            carry = t / Base;
            limbs[i] = (uint)(t - (carry * Base));
        }
    }

    private static int LimbCount(int digits) => (digits + LimbDigits - 1) / LimbDigits;

    private static void Parse(ReadOnlySpan<char> digits, Span<uint> limbs)
    {
        int end = digits.Length;
        for (int k = 0; k < limbs.Length; k++)
        {
            int start = Math.Max(0, end - LimbDigits);
            uint value = 0;
            foreach (char c in digits[start..end])
            {
                value = (value * 10) + (uint)(c - '0');
            }

            limbs[k] = value;
            end = start;
        }
    }

    // Canonical text of the limbs; zero limbs on top are skipped.
    private static string Format(ReadOnlySpan<uint> limbs)
    {
        int top = limbs.Length - 1;
        while (top > 0 && limbs[top] == 0)
        {
            top--;
        }

        int length = DigitCount(limbs[top]) + (top * LimbDigits);
        return string.Create(length, limbs[..(top + 1)], static (dst, src) =>
        {
            int end = dst.Length;
            for (int k = 0; k < src.Length - 1; k++)
            {
                uint value = src[k];
                for (int i = end - 1; i >= end - LimbDigits; i--)
                {
                    uint next = value / 10;
                    dst[i] = (char)('0' + (value - (next * 10)));
                    value = next;
                }

                end -= LimbDigits;
            }

            uint head = src[^1];
            for (int i = end - 1; i >= 0; i--)
            {
                uint next = head / 10;
                dst[i] = (char)('0' + (head - (next * 10)));
                head = next;
            }
        });
    }

    private static int DigitCount(uint value)
    {
        int count = 1;
        while (value >= 10)
        {
            value /= 10;
            count++;
        }

        return count;
    }

    private static void Return(uint[]? rented)
    {
        if (rented is not null)
        {
            ArrayPool<uint>.Shared.Return(rented);
        }
    }
}
