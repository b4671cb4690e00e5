using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace EstateStreet.Economy;

/// <summary>
/// StringMath's digit-by-digit sums and differences of two equally long digit spans, without a carry chain from
/// one digit to the next: one pass finds, eight digits at a time, where a carry (or borrow) starts and where it
/// would run through; a 64-bit addition of those bit masks then tells every digit whether one arrives; a second
/// pass writes the digits. Bit k of a mask is the k-th digit from the right.
/// </summary>
internal static class DigitCarry
{
    private const int Lanes = 8;
    private const int Group = 64;

    /// <summary>dst = x + y digit by digit; returns the carry out of the first digit.</summary>
    internal static int Add(ReadOnlySpan<char> x, ReadOnlySpan<char> y, Span<char> dst)
    {
        int carry = 0;
        for (int end = x.Length; end > 0; end -= Group)
        {
            int start = Math.Max(0, end - Group);
            carry = AddGroup(Cast(x[start..end]), Cast(y[start..end]), MemoryMarshal.Cast<char, ushort>(dst[start..end]), carry);
        }

        return carry;
    }

    /// <summary>dst = x − y digit by digit; returns the borrow out of the first digit.</summary>
    internal static int Sub(ReadOnlySpan<char> x, ReadOnlySpan<char> y, Span<char> dst)
    {
        int borrow = 0;
        for (int end = x.Length; end > 0; end -= Group)
        {
            int start = Math.Max(0, end - Group);
            borrow = SubGroup(Cast(x[start..end]), Cast(y[start..end]), MemoryMarshal.Cast<char, ushort>(dst[start..end]), borrow);
        }

        return borrow;
    }

    // Each digit pair is held as the character '0' + a + b (48 to 66): 57 means a carry runs through, more starts one.
    private static int AddGroup(ReadOnlySpan<ushort> x, ReadOnlySpan<ushort> y, Span<ushort> dst, int carryIn)
    {
        int n = x.Length;
        if (n < Lanes)
        {
            return AddShort(x, y, dst, carryIn);
        }

        // Loads stay inside the spans: every block starts between 0 and n − 8.
        ref ushort xr = ref MemoryMarshal.GetReference(x);
        ref ushort yr = ref MemoryMarshal.GetReference(y);
        ref ushort dr = ref MemoryMarshal.GetReference(dst);
        var zero = Vector128.Create((short)'0');
        var nine = Vector128.Create((short)'9');
        ulong starts = 0;
        ulong runs = 0;

        // Blocks of eight from the right; the last one overlaps its neighbour, whose bits it sets again alike.
        for (int k = 0; k < n; k += Lanes)
        {
            int at = Math.Max(0, n - k - Lanes);
            var v = Reverse(Load(ref xr, at) + Load(ref yr, at) - zero);
            uint bits = Vector128.Narrow(Vector128.GreaterThan(v, nine), Vector128.Equals(v, nine)).ExtractMostSignificantBits();
            int shift = n - Lanes - at;
            starts |= (ulong)(bits & 0xFF) << shift;
            runs |= (ulong)(bits >> Lanes) << shift;
        }

        ulong arrives = Arrivals(starts, runs, carryIn);
        var ten = Vector128.Create((short)10);
        for (int k = 0; k < n; k += Lanes)
        {
            int at = Math.Max(0, n - k - Lanes);
            var v = Load(ref xr, at) + Load(ref yr, at) - zero - Incoming(arrives >> (n - Lanes - at));
            v -= Vector128.GreaterThan(v, nine) & ten;
            v.AsUInt16().StoreUnsafe(ref dr, (nuint)at);
        }

        return CarryOut(starts, runs, arrives, n);
    }

    // Each digit pair is held as '0' + 10 + a − b (49 to 67): 58 means a borrow runs through, less starts one.
    private static int SubGroup(ReadOnlySpan<ushort> x, ReadOnlySpan<ushort> y, Span<ushort> dst, int borrowIn)
    {
        int n = x.Length;
        if (n < Lanes)
        {
            return SubShort(x, y, dst, borrowIn);
        }

        ref ushort xr = ref MemoryMarshal.GetReference(x);
        ref ushort yr = ref MemoryMarshal.GetReference(y);
        ref ushort dr = ref MemoryMarshal.GetReference(dst);
        var bias = Vector128.Create((short)('0' + 10));
        var nine = Vector128.Create((short)'9');
        ulong starts = 0;
        ulong runs = 0;
        for (int k = 0; k < n; k += Lanes)
        {
            int at = Math.Max(0, n - k - Lanes);
            var v = Reverse(Load(ref xr, at) - Load(ref yr, at) + bias);
            uint bits = Vector128.Narrow(Vector128.LessThan(v, bias), Vector128.Equals(v, bias)).ExtractMostSignificantBits();
            int shift = n - Lanes - at;
            starts |= (ulong)(bits & 0xFF) << shift;
            runs |= (ulong)(bits >> Lanes) << shift;
        }

        ulong arrives = Arrivals(starts, runs, borrowIn);
        var ten = Vector128.Create((short)10);
        for (int k = 0; k < n; k += Lanes)
        {
            int at = Math.Max(0, n - k - Lanes);

            // Adding the all-ones lanes of Incoming takes the borrow off.
            var v = Load(ref xr, at) - Load(ref yr, at) + bias + Incoming(arrives >> (n - Lanes - at));
            v -= Vector128.GreaterThan(v, nine) & ten;
            v.AsUInt16().StoreUnsafe(ref dr, (nuint)at);
        }

        return CarryOut(starts, runs, arrives, n);
    }

    private static int AddShort(ReadOnlySpan<ushort> x, ReadOnlySpan<ushort> y, Span<ushort> dst, int carry)
    {
        for (int i = x.Length - 1; i >= 0; i--)
        {
            int v = x[i] + y[i] - '0' + carry;
            carry = v > '9' ? 1 : 0;
            dst[i] = (ushort)(v - (10 * carry));
        }

        return carry;
    }

    private static int SubShort(ReadOnlySpan<ushort> x, ReadOnlySpan<ushort> y, Span<ushort> dst, int borrow)
    {
        for (int i = x.Length - 1; i >= 0; i--)
        {
            int v = x[i] - y[i] + '0' - borrow;
            borrow = v < '0' ? 1 : 0;
            dst[i] = (ushort)(v + (10 * borrow));
        }

        return borrow;
    }

    // Digit k receives a carry when digit k−1 starts one, or lets one through that it received. Starting carries
    // moved up one place and added to the run-through mask ripple exactly through the runs, like a binary carry;
    // the bits that addition changed, with the starts, are the arrivals. (No digit both starts and lets through.)
    private static ulong Arrivals(ulong starts, ulong runs, int carryIn)
    {
        ulong moved = (starts << 1) | (uint)carryIn;
        return moved | ((moved + runs) ^ moved ^ runs);
    }

    private static int CarryOut(ulong starts, ulong runs, ulong arrives, int n)
    {
        int top = n - 1;
        return (int)(((starts >> top) | ((runs >> top) & (arrives >> top))) & 1);
    }

    // All-ones in the lanes (memory order) whose digit receives a carry, from the mask's lowest eight bits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<short> Incoming(ulong arrives)
    {
        var laneBits = Vector128.Create((short)128, 64, 32, 16, 8, 4, 2, 1);
        return Vector128.Equals(Vector128.Create((short)(arrives & 0xFF)) & laneBits, laneBits);
    }

    // Lane 0 becomes the block's least significant digit, so that mask bits count from the right.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<short> Reverse(Vector128<short> v) => Vector128.Shuffle(v, Vector128.Create((short)7, 6, 5, 4, 3, 2, 1, 0));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<short> Load(ref ushort digits, int at) => Vector128.LoadUnsafe(ref digits, (nuint)at).AsInt16();

    private static ReadOnlySpan<ushort> Cast(ReadOnlySpan<char> digits) => MemoryMarshal.Cast<char, ushort>(digits);
}
