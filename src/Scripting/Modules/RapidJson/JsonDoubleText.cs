/*
 * Turns a finite double into JSON number text. Format deals with zero and the sign, Grisu2
 * produces decimal digits and a power of ten, and Prettify places the point or exponent. Grisu2
 * scales the value and the edges of its rounding interval by a cached power of ten, so that
 * DigitGen can cut digits with 64-bit integer arithmetic and Round can nudge the last one. The
 * tables are built once and then just read, and the working buffers belong to the caller or the
 * stack.
 */
using System.Numerics;

namespace EmberMarch.Scripting.Modules.RapidJson;

/// <summary>
/// Doubles as RapidJSON's writer spells them: digits from the Grisu2 algorithm (Loitsch,
/// "Printing floating-point numbers quickly and accurately with integers", 2010), which round-
/// trip but are not always the shortest, laid out as "1.0", "0.001", "1e21" or "1.5e-7".
/// </summary>
internal static class JsonDoubleText
{
    /// <summary>
    /// A number F * 2^E with no sign and no hidden bit.
    /// </summary>
    private readonly record struct DiyFp(ulong F, int E)
    {
        /// <summary>
        /// Valid when both operands have the same exponent and a is not smaller than b; neither is
        /// checked.
        /// </summary>
        public static DiyFp operator -(DiyFp a, DiyFp b) => new(a.F - b.F, a.E);

        // 64x64-bit product, rounded at bit 63 into the high half.
        public static DiyFp operator *(DiyFp a, DiyFp b)
        {
            UInt128 p = (UInt128)a.F * b.F;
            ulong h = (ulong)(p >> 64);
            if (((ulong)p & 0x8000000000000000UL) != 0) h++;
            return new DiyFp(h, a.E + b.E + 64);
        }

        /// <summary>
        /// Shifts the top set bit to bit 63 and lowers the exponent to match, keeping the value. F
        /// must not be zero, which Format ensures by handling zero itself.
        /// </summary>
        public DiyFp Normalize()
        {
            int s = BitOperations.LeadingZeroCount(F);
            return new DiyFp(F << s, E - s);
        }
    }

    private const ulong Hidden = 1UL << 52;

    // Normalized 10^(8i - 348), i = 0..86, rounded to 64 bits: computed once, exactly.
    private static readonly DiyFp[] CachedPowers = BuildCachedPowers();

    private static DiyFp[] BuildCachedPowers()
    {
        var table = new DiyFp[87];
        for (int i = 0; i < table.Length; i++)
        {
            // Steps of eight decimal exponents are close enough for Grisu2 to bring any double
            // into its working range. The logarithm gives a first guess for e, and the loop
            // corrects it if rounding put f outside 64 bits. For p = 4 the guess is 13 - 63 = -50,
            // and f is 10000 * 2^50, which fits.
            int p = 8 * i - 348;
            BigInteger num = p >= 0 ? BigInteger.Pow(10, p) : BigInteger.One;
            BigInteger den = p >= 0 ? BigInteger.One : BigInteger.Pow(10, -p);
            // Find e with 2^63 <= 10^p / 2^e < 2^64, then round the quotient to nearest.
            int e = (int)Math.Floor(p * 3.321928094887362) - 63;
            BigInteger f;
            while (true)
            {
                BigInteger n = e >= 0 ? num : num << -e;
                BigInteger d = e >= 0 ? den << e : den;
                // Adding half the divisor before dividing rounds to nearest: (2n + d) / 2d is n /
                // d + 1/2, cut down.
                f = BigInteger.Divide(n * 2 + d, d * 2);
                if (f < BigInteger.One << 63) { e--; continue; }
                if (f >= BigInteger.One << 64) { e++; continue; }
                break;
            }
            table[i] = new DiyFp((ulong)f, e);
        }
        return table;
    }

    /// <summary>
    /// Indexed by exponent: with kappa at 5, Pow10[kappa - 1] is 10000, the weight of the next
    /// digit.
    /// </summary>
    private static readonly ulong[] Pow10 =
    [
        1, 10, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000, 1000000000, 10000000000,
        100000000000, 1000000000000, 10000000000000, 100000000000000, 1000000000000000,
        10000000000000000, 100000000000000000, 1000000000000000000, 10000000000000000000,
    ];

    /// <summary>Writes d (finite) into <paramref name="o"/>; returns the length (at most 32).</summary>
    public static int Format(double d, Span<byte> o)
    {
        int n = 0;
        if (d == 0)
        {
            if (double.IsNegative(d)) o[n++] = (byte)'-';
            o[n++] = (byte)'0'; o[n++] = (byte)'.'; o[n++] = (byte)'0';
            return n;
        }
        // The sign is written here, and the rest works on a positive value.
        if (d < 0) { o[n++] = (byte)'-'; d = -d; }
        Span<byte> digits = stackalloc byte[20];
        Grisu2(d, digits, out int len, out int k);
        return n + Prettify(digits[..len], k, o[n..]);
    }

    /// <summary>
    /// On return the digits, read as an integer, times 10^k stand for the value. For 1.0, pl.E is
    /// -63, dk about 347.6, index 44 and k -4, so the value is scaled by 10^4; DigitGen emits "1"
    /// with four places left and raises k to 0.
    /// </summary>
    private static void Grisu2(double value, Span<byte> buffer, out int len, out int k)
    {
        ulong bits = BitConverter.DoubleToUInt64Bits(value);
        int biased = (int)(bits >> 52 & 0x7FF);
        ulong sig = bits & (Hidden - 1);
        // 1075 is the exponent bias 1023 plus the 52 fraction bits. Subnormal numbers have no
        // hidden bit and share the exponent -1074.
        var v = biased != 0 ? new DiyFp(sig + Hidden, biased - 1075) : new DiyFp(sig, -1074);

        // Boundaries halfway to the neighbouring doubles, the upper one normalized.
        var pl = new DiyFp((v.F << 1) + 1, v.E - 1);
        while ((pl.F & (Hidden << 1)) == 0) pl = new DiyFp(pl.F << 1, pl.E - 1);
        pl = new DiyFp(pl.F << 10, pl.E - 10);
        // At an exact power of two the neighbour below is half as far away, so that boundary lies
        // a quarter unit off instead of a half. The shift then gives both boundaries one exponent,
        // which the later subtraction needs.
        var mi = v.F == Hidden ? new DiyFp((v.F << 2) - 1, v.E - 2) : new DiyFp((v.F << 1) - 1, v.E - 1);
        mi = new DiyFp(mi.F << (mi.E - pl.E), pl.E);

        // Picks the power that brings the product's exponent between -60 and -32. The integer part
        // then fits 32 bits, and the fraction has room to be multiplied by ten.
        double dk = (-61 - pl.E) * 0.30102999566398114 + 347;
        int ik = (int)dk;
        if (dk - ik > 0.0) ik++;
        int index = (ik >> 3) + 1;
        k = -(-348 + index * 8);
        var cmk = CachedPowers[index];

        var w = v.Normalize() * cmk;
        var wp = pl * cmk;
        var wm = mi * cmk;
        // The products may be off by a rounding error, so the interval is narrowed by one unit at
        // both ends. Digits chosen inside it still read back as the same double.
        wm = new DiyFp(wm.F + 1, wm.E);
        wp = new DiyFp(wp.F - 1, wp.E);
        DigitGen(w, wp, wp.F - wm.F, buffer, out len, ref k);
    }

    private static int CountDigits(uint n) =>
        n < 10 ? 1 : n < 100 ? 2 : n < 1000 ? 3 : n < 10000 ? 4 : n < 100000 ? 5 : n < 1000000 ? 6 : n < 10000000 ? 7 : n < 100000000 ? 8 : 9;

    /// <summary>
    /// Cuts digits from the upper boundary mp until what is left is within delta, the width of the
    /// interval; the digits so far then lie inside it. p1 is the integer part and p2 the fraction,
    /// and kappa counts the integer digits still to come, going negative in the fraction.
    /// </summary>
    private static void DigitGen(DiyFp w, DiyFp mp, ulong delta, Span<byte> buffer, out int len, ref int k)
    {
        var one = new DiyFp(1UL << -mp.E, mp.E);
        var wpw = mp - w;
        uint p1 = (uint)(mp.F >> -one.E);
        ulong p2 = mp.F & (one.F - 1);
        int kappa = CountDigits(p1);
        len = 0;
        while (kappa > 0)
        {
            uint div = (uint)Pow10[kappa - 1];
            uint digit = p1 / div;
            p1 %= div;
            // Leading zeros are skipped, while zeros after the first digit are kept.
            if (digit != 0 || len != 0) buffer[len++] = (byte)('0' + digit);
            kappa--;
            ulong tmp = ((ulong)p1 << -one.E) + p2;
            if (tmp <= delta)
            {
                k += kappa;
                Round(buffer, len, delta, tmp, Pow10[kappa] << -one.E, wpw.F);
                return;
            }
        }
        while (true)
        {
            // Each pass moves one decimal place to the left, so delta must grow along with the
            // fraction to stay comparable.
            p2 *= 10;
            delta *= 10;
            byte digit = (byte)(p2 >> -one.E);
            if (digit != 0 || len != 0) buffer[len++] = (byte)('0' + digit);
            p2 &= one.F - 1;
            kappa--;
            if (p2 < delta)
            {
                k += kappa;
                // wpw was not scaled in the loop, so it is multiplied by 10^i here to match p2 and
                // delta. A zero distance makes Round leave the digits alone.
                int i = -kappa;
                // Past nine digits the distance term is dropped, as in RapidJSON.
                Round(buffer, len, delta, p2, one.F, wpw.F * (i < 9 ? Pow10[i] : 0));
                return;
            }
        }
    }

    // Moves the last digit down while that stays inside the interval and gets closer to the value.
    private static void Round(Span<byte> buffer, int len, ulong delta, ulong rest, ulong tenKappa, ulong wpw)
    {
        // rest is how far the digits lie below the upper boundary, wpw how far the value does, and
        // tenKappa one step of the last digit. With wpw 50, delta 100, tenKappa 30 and rest 10,
        // one step gives rest 40; another would give 70, which is further from 50, so it stops.
        while (rest < wpw && delta - rest >= tenKappa && (rest + tenKappa < wpw || wpw - rest > rest + tenKappa - wpw))
        {
            buffer[len - 1]--;
            rest += tenKappa;
        }
    }

    /// <summary>
    /// Chooses the layout by kk, the position of the decimal point. Digits 1234 give 123400.0 for k
    /// = 2, 12.34 for k = -2 and 0.001234 for k = -6. A lone digit 1 gives 0.000001 for k = -6 but
    /// 1e-7 for k = -7, and turns to 1e21 once kk passes 21.
    /// </summary>
    private static int Prettify(ReadOnlySpan<byte> digits, int k, Span<byte> o)
    {
        int length = digits.Length;
        int kk = length + k;   // 10^(kk-1) <= v < 10^kk
        if (k >= 0 && kk <= 21)
        {
            // 123400.0
            digits.CopyTo(o);
            for (int i = length; i < kk; i++) o[i] = (byte)'0';
            o[kk] = (byte)'.'; o[kk + 1] = (byte)'0';
            return kk + 2;
        }
        if (kk > 0 && kk <= 21)
        {
            // 12.34
            digits[..kk].CopyTo(o);
            o[kk] = (byte)'.';
            digits[kk..].CopyTo(o[(kk + 1)..]);
            return length + 1;
        }
        if (kk > -6 && kk <= 0)
        {
            // 0.001234
            int offset = 2 - kk;
            o[0] = (byte)'0'; o[1] = (byte)'.';
            for (int i = 2; i < offset; i++) o[i] = (byte)'0';
            digits.CopyTo(o[offset..]);
            return length + offset;
        }
        int n;
        if (length == 1)
        {
            // 1e30
            o[0] = digits[0]; o[1] = (byte)'e';
            n = 2;
        }
        else
        {
            // 1.234e30
            o[0] = digits[0]; o[1] = (byte)'.';
            digits[1..].CopyTo(o[2..]);
            o[length + 1] = (byte)'e';
            n = length + 2;
        }
        // In scientific form one digit stands before the point, so the exponent is kk - 1. It gets
        // no plus sign and no leading zeros.
        int x = kk - 1;
        if (x < 0) { o[n++] = (byte)'-'; x = -x; }
        if (x >= 100) { o[n++] = (byte)('0' + x / 100); x %= 100; o[n++] = (byte)('0' + x / 10); o[n++] = (byte)('0' + x % 10); }
        else if (x >= 10) { o[n++] = (byte)('0' + x / 10); o[n++] = (byte)('0' + x % 10); }
        else o[n++] = (byte)('0' + x);
        return n;
    }
}
