using System.Numerics;

namespace Stackfall.Engine;

/// <summary>
/// Trigonometry with the same bits on every machine, for everything that decides the game. The C library behind
/// MathF differs between systems (and between versions of one), and its float functions are not all correctly
/// rounded; these are: each computes in double precision with an error far below half a float's last place, then
/// rounds once, which gives the correctly rounded float for all but a vanishing share of inputs, and the same float on
/// every machine for all of them (plain double arithmetic, no fused operations, no tables that vary). Where the C
/// library is itself correctly rounded they agree with it. Drawing may keep MathF.
/// </summary>
public static class DetMath
{
    // Pi/2 in three parts: the first two have their low 20 bits zero, so k * part is exact for |k| < 2^20.
    private static readonly double PioTwo1 = BitConverter.Int64BitsToDouble(0x3ff921fb54400000);
    private static readonly double PioTwo2 = BitConverter.Int64BitsToDouble(0x3dd0b4611a600000);
    private static readonly double PioTwo3 = BitConverter.Int64BitsToDouble(0x3ba3198a2e037073);
    private static readonly double HalfPi = BitConverter.Int64BitsToDouble(0x3ff921fb54442d18);
    private static readonly double Pi = BitConverter.Int64BitsToDouble(0x400921fb54442d18);
    private static readonly double QuarterPi = BitConverter.Int64BitsToDouble(0x3fe921fb54442d18);
    private static readonly double TwoOverPi = BitConverter.Int64BitsToDouble(0x3fe45f306dc9c883);

    // Beyond this the three-part reduction would lose exactness; the exact one takes over (no angle the game uses).
    private const double CodyWaiteLimit = 524288.0 * 1.5;

    private const int TwoOverPiScale = 320;

    // 2/pi to 320 bits, for reducing huge angles exactly; made on first use, which no angle of the game ever is.
    private static class Huge
    {
        internal static readonly BigInteger TwoOverPiBits = BigInteger.Parse(
            "0a2f9836e4e441529fc2757d1f534ddc0db6295993c439041fe5163abdebbc561b7246e3a424dd2e0",
            System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static float Sin(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        if (x == 0f) return x; // keeps the sign of a zero
        int k = Reduce(x, out double r);
        return (float)((k & 1) == 0 ? SinPoly(r) : CosPoly(r)) * ((k & 2) == 0 ? 1f : -1f);
    }

    public static float Cos(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        int k = Reduce(x, out double r);
        double c = (k & 1) == 0 ? CosPoly(r) : SinPoly(r);
        return (float)(((k + 1) & 2) == 0 ? c : -c);
    }

    public static (float Sin, float Cos) SinCos(float x) => (Sin(x), Cos(x));

    public static float Tan(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        if (x == 0f) return x;
        int k = Reduce(x, out double r);
        double s = SinPoly(r), c = CosPoly(r);
        return (float)((k & 1) == 0 ? s / c : -c / s);
    }

    public static float Atan(float x)
    {
        if (float.IsNaN(x) || x == 0f) return x;
        return (float)AtanD(x);
    }

    /// <summary>The angle of (x, y) from the x axis, with the C library's conventions for zeros and infinities.</summary>
    public static float Atan2(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        bool yNeg = float.IsNegative(y);
        double result;
        if (y == 0f) result = float.IsNegative(x) ? Pi : 0.0;
        else if (x == 0f) result = HalfPi;
        else if (float.IsInfinity(y)) result = float.IsInfinity(x) ? (x > 0 ? QuarterPi : 3 * QuarterPi) : HalfPi;
        else if (float.IsInfinity(x)) result = x > 0 ? 0.0 : Pi;
        else
        {
            double a = AtanD(Math.Abs((double)y / x));
            result = x > 0 ? a : Pi - a;
        }
        return (float)(yNeg ? -result : result);
    }

    public static float Asin(float x)
    {
        if (float.IsNaN(x) || x > 1f || x < -1f) return float.NaN;
        if (x == 0f) return x;
        double d = x;
        if (Math.Abs(d) == 1.0) return (float)(d * HalfPi);
        // 1 - x*x is exact in double for a float x near 1, where asin is steepest.
        return (float)AtanD(d / Math.Sqrt(1.0 - d * d));
    }

    public static float Acos(float x)
    {
        if (float.IsNaN(x) || x > 1f || x < -1f) return float.NaN;
        double d = x;
        if (d == 0.0) return (float)HalfPi;
        double a = AtanD(Math.Sqrt(1.0 - d * d) / Math.Abs(d));
        return (float)(d > 0 ? a : Pi - a);
    }

    /// <summary>A rotation of <paramref name="angle"/> radians about a unit axis (as Quaternion.CreateFromAxisAngle).</summary>
    public static Quaternion FromAxisAngle(Vector3 axis, float angle)
    {
        float half = angle * 0.5f;
        float s = Sin(half), c = Cos(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>A rotation by yaw about y, pitch about x and roll about z, applied roll first (as Quaternion.CreateFromYawPitchRoll).</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        float hr = roll * 0.5f, hp = pitch * 0.5f, hy = yaw * 0.5f;
        float sr = Sin(hr), cr = Cos(hr), sp = Sin(hp), cp = Cos(hp), sy = Sin(hy), cy = Cos(hy);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary>
    /// a + (b - a) * t as the framework's Lerp computes it on a machine with fused multiply-add (a * (1 - t) + b * t,
    /// the first product fused), but fused on every machine: the framework fuses only where the processor can.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        float u = 1f - t;
        return new Vector3(MathF.FusedMultiplyAdd(a.X, u, b.X * t), MathF.FusedMultiplyAdd(a.Y, u, b.Y * t), MathF.FusedMultiplyAdd(a.Z, u, b.Z * t));
    }

    /// <inheritdoc cref="Lerp(Vector3, Vector3, float)"/>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t)
    {
        float u = 1f - t;
        return new Vector2(MathF.FusedMultiplyAdd(a.X, u, b.X * t), MathF.FusedMultiplyAdd(a.Y, u, b.Y * t));
    }

    // x = k * pi/2 + r with |r| <= pi/4 (a hair more at worst); returns k mod 4.
    private static int Reduce(float x, out double r)
    {
        double d = x;
        if (Math.Abs(d) <= QuarterPi)
        {
            r = d;
            return 0;
        }
        if (Math.Abs(d) < CodyWaiteLimit)
        {
            double k = Math.Round(d * TwoOverPi, MidpointRounding.ToEven);
            r = ((d - k * PioTwo1) - k * PioTwo2) - k * PioTwo3;
            return (int)((long)k & 3);
        }
        return ReduceHuge(x, out r);
    }

    // Exact reduction of a huge float: its integer significand times 2/pi in fixed point.
    private static int ReduceHuge(float x, out double r)
    {
        int bits = BitConverter.SingleToInt32Bits(x);
        int exponent = ((bits >> 23) & 0xff) - 150;
        var significand = new BigInteger((bits & 0x7fffff) | 0x800000);
        // x = significand * 2^exponent; the product has TwoOverPiScale fractional bits (a negative exponent drops only
        // bits far below those a float needs).
        var product = significand * Huge.TwoOverPiBits << exponent;
        var one = BigInteger.One << TwoOverPiScale;
        var k = (product + (one >> 1)) >> TwoOverPiScale;
        var fraction = product - (k << TwoOverPiScale);
        // The fraction's top 62 bits are plenty for a float result.
        long top = (long)(fraction >> (TwoOverPiScale - 62));
        r = top / 4611686018427387904.0 * HalfPi;
        if (x < 0)
        {
            r = -r;
            k = -k;
        }
        return (int)(k & 3);
    }

    // Taylor series on |r| <= pi/4: the first term left out is below 1e-19 of the result.
    private static double SinPoly(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 355687428096000.0;
        p = p * r2 - 1.0 / 1307674368000.0;
        p = p * r2 + 1.0 / 6227020800.0;
        p = p * r2 - 1.0 / 39916800.0;
        p = p * r2 + 1.0 / 362880.0;
        p = p * r2 - 1.0 / 5040.0;
        p = p * r2 + 1.0 / 120.0;
        p = p * r2 - 1.0 / 6.0;
        return r + r * r2 * p;
    }

    private static double CosPoly(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 6402373705728000.0;
        p = p * r2 - 1.0 / 20922789888000.0;
        p = p * r2 + 1.0 / 87178291200.0;
        p = p * r2 - 1.0 / 479001600.0;
        p = p * r2 + 1.0 / 3628800.0;
        p = p * r2 - 1.0 / 40320.0;
        p = p * r2 + 1.0 / 720.0;
        p = p * r2 - 1.0 / 24.0;
        p = p * r2 + 0.5;
        return 1.0 - r2 * p;
    }

    // atan in double: folded to [0, 1], then to [0, tan(pi/8)] about pi/4, then halved once more, leaving a series in
    // |t| <= 0.2 whose first term left out is below 1e-19 of the result.
    private static double AtanD(double x)
    {
        if (double.IsInfinity(x)) return x > 0 ? HalfPi : -HalfPi;
        bool negative = x < 0;
        x = Math.Abs(x);
        bool inverted = x > 1.0;
        if (inverted) x = 1.0 / x;
        double offset = 0.0;
        if (x > 0.41421356237309503)
        {
            x = (x - 1.0) / (x + 1.0);
            offset = QuarterPi;
        }
        double t = x / (1.0 + Math.Sqrt(1.0 + x * x));
        double t2 = t * t;
        double p = 1.0 / 27.0;
        p = p * t2 - 1.0 / 25.0;
        p = p * t2 + 1.0 / 23.0;
        p = p * t2 - 1.0 / 21.0;
        p = p * t2 + 1.0 / 19.0;
        p = p * t2 - 1.0 / 17.0;
        p = p * t2 + 1.0 / 15.0;
        p = p * t2 - 1.0 / 13.0;
        p = p * t2 + 1.0 / 11.0;
        p = p * t2 - 1.0 / 9.0;
        p = p * t2 + 1.0 / 7.0;
        p = p * t2 - 1.0 / 5.0;
        p = p * t2 + 1.0 / 3.0;
        double a = offset + 2.0 * (t - t * t2 * p);
        if (inverted) a = HalfPi - a;
        return negative ? -a : a;
    }
}
