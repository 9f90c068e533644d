/*
 * Pins down DetMath, whose results must be the same on every machine, from three sides. Fixed bit
 * patterns check single values of each trigonometric function, a sweep checks symmetry and
 * closeness to double precision, and comparisons with System.Numerics check blends and rotations.
 * Trigonometry and blends are compared to the bit where an exact answer is known; the sweep
 * against Math and the rotations allow a small error, because there the two sides are computed
 * differently.
 */
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Tests.Engine.Core;

// The exact floats the simulation's trigonometry gives on every machine: the correctly rounded results (worked out
// in double precision by an independent tool), including inputs where this machine's C library is a last place off.
public sealed class DetMathTests
{
    /// <summary>
    /// Arguments and results are given as raw float bits, so a row is free of decimal rounding and
    /// can hold -0 (0x80000000) and infinities. The rows cover signed zeros, angles as large as
    /// 1e30, which must be reduced to one turn without losing the remainder, and the ends of the
    /// asin and acos range. The float nearest pi is slightly above pi, so its sine is about
    /// -8.74e-8 and not 0. For atan2 the sign of a zero picks the side: (0, -0) gives pi and (-0,
    /// -1) gives -pi.
    /// </summary>
    [Theory]
    [InlineData("Sin", 0x3F000000u, 0u, 0x3EF57744u)] // sin(0.5) = 0.4794255495071411
    [InlineData("Sin", 0xBF000000u, 0u, 0xBEF57744u)] // sin(-0.5) = -0.4794255495071411
    [InlineData("Sin", 0x3F800000u, 0u, 0x3F576AA4u)] // sin(1.0) = 0.8414709568023682
    [InlineData("Sin", 0x40490FDBu, 0u, 0xB3BBBD2Eu)] // sin(3.1415927410125732) = -8.742277657347586e-08
    [InlineData("Sin", 0x40CE9B9Cu, 0u, 0x3E309513u)] // sin(6.45649528503418) = 0.1724436730146408 (the C library here: 0.17244369)
    [InlineData("Sin", 0x3F1FF66Eu, 0u, 0x3F15C12Cu)] // sin(0.6248539686203003) = 0.5849788188934326
    [InlineData("Sin", 0x42C80000u, 0u, 0xBF01A12Eu)] // sin(100.0) = -0.5063656568527222
    [InlineData("Sin", 0xC95A5222u, 0u, 0xBEABF6D9u)] // sin(-894242.125) = -0.33586767315864563
    [InlineData("Sin", 0x7149F2CAu, 0u, 0xBF4A89B0u)] // sin(1.0000000150474662e+30) = -0.791163444519043
    [InlineData("Sin", 0xE1821AB1u, 0u, 0xBF566988u)] // sin(-3.000000060122632e+20) = -0.837547779083252
    [InlineData("Sin", 0x1E3CE508u, 0u, 0x1E3CE508u)] // sin(9.999999682655225e-21) = 9.999999682655225e-21
    [InlineData("Sin", 0x80000000u, 0u, 0x80000000u)] // sin(-0) = -0
    [InlineData("Tan", 0x80000000u, 0u, 0x80000000u)] // tan(-0) = -0
    [InlineData("Atan", 0x80000000u, 0u, 0x80000000u)] // atan(-0) = -0
    [InlineData("Asin", 0x80000000u, 0u, 0x80000000u)] // asin(-0) = -0
    [InlineData("Cos", 0x80000000u, 0u, 0x3F800000u)] // cos(-0) = 1
    [InlineData("Cos", 0x3F000000u, 0u, 0x3F60A940u)] // cos(0.5) = 0.8775825500488281
    [InlineData("Cos", 0x3FC90FDBu, 0u, 0xB33BBD2Eu)] // cos(1.5707963705062866) = -4.371138828673793e-08
    [InlineData("Cos", 0x40490FDBu, 0u, 0xBF800000u)] // cos(3.1415927410125732) = -1.0
    [InlineData("Cos", 0x40A501AEu, 0u, 0x3EDBF676u)] // cos(5.156455039978027) = 0.42961472272872925 (here: 0.4296147)
    [InlineData("Cos", 0xBFF61E0Du, 0u, 0xBEB085F0u)] // cos(-1.9227920770645142) = -0.3447718620300293
    [InlineData("Cos", 0x49400008u, 0u, 0xBF3ADAC7u)] // cos(786432.5) = -0.7299007773399353
    [InlineData("Cos", 0x7149F2CAu, 0u, 0xBF1C9222u)] // cos(1.0000000150474662e+30) = -0.6116048097610474
    [InlineData("Tan", 0x3F060A92u, 0u, 0x3F13CD3Au)] // tan(0.5235987901687622) = 0.5773502588272095
    [InlineData("Tan", 0x3F1FF66Eu, 0u, 0x3F38A4A7u)] // tan(0.6248539686203003) = 0.7212623953819275 (here: 0.72126245)
    [InlineData("Tan", 0x3FC00000u, 0u, 0x41619F6Bu)] // tan(1.5) = 14.101420402526855
    [InlineData("Tan", 0xC1862848u, 0u, 0xBFE5528Fu)] // tan(-16.769668579101562) = -1.7915819883346558
    [InlineData("Tan", 0x69045951u, 0u, 0xBEE35E28u)] // tan(9.999999562023526e+24) = -0.444077730178833
    [InlineData("Atan", 0x3F000000u, 0u, 0x3EED6338u)] // atan(0.5) = 0.46364760398864746
    [InlineData("Atan", 0x403EF042u, 0u, 0x3F9FAA1Du)] // atan(2.9834141731262207) = 1.247378945350647 (here: 1.2473788)
    [InlineData("Atan", 0xBED413CDu, 0u, 0xBEC90FDBu)] // atan(-0.4142135679721832) = -0.39269909262657166
    [InlineData("Atan", 0x501502F9u, 0u, 0x3FC90FDBu)] // atan(10000000000.0) = 1.5707963705062866
    [InlineData("Atan", 0xC6052F6Au, 0u, 0xBFC90C03u)] // atan(-8523.853515625) = -1.5706790685653687
    [InlineData("Asin", 0x3F000000u, 0u, 0x3F060A92u)] // asin(0.5) = 0.5235987901687622
    [InlineData("Asin", 0xBEDEB8BCu, 0u, 0xBEE66BE1u)] // asin(-0.4350031614303589) = -0.450041800737381
    [InlineData("Asin", 0x3F7FFFFFu, 0u, 0x3FC9048Au)] // asin(0.9999999403953552) = 1.570451021194458
    [InlineData("Asin", 0x3F800000u, 0u, 0x3FC90FDBu)] // asin(1.0) = 1.5707963705062866
    [InlineData("Acos", 0x3F000000u, 0u, 0x3F860A92u)] // acos(0.5) = 1.0471975803375244
    [InlineData("Acos", 0xBE8CDB50u, 0u, 0x3FECBC75u)] // acos(-0.27511072158813477) = 1.8495012521743774
    [InlineData("Acos", 0x3F7FFFFFu, 0u, 0x39B504F3u)] // acos(0.9999999403953552) = 0.0003452669770922512
    [InlineData("Acos", 0xBF800000u, 0u, 0x40490FDBu)] // acos(-1.0) = 3.1415927410125732
    [InlineData("Acos", 0x00000000u, 0u, 0x3FC90FDBu)] // acos(0.0) = 1.5707963705062866
    [InlineData("Atan2", 0x3FA255A4u, 0x3FA66666u, 0x3F45E569u)] // atan2(1.2682385444641113, 1.2999999523162842) = 0.7730317711830139
    [InlineData("Atan2", 0x3F333333u, 0xBF68C5D0u, 0x401F1291u)] // atan2(0.699999988079071, -0.9092683792114258) = 2.4855082035064697
    [InlineData("Atan2", 0xBF333333u, 0x4042B944u, 0xBE678FCCu)] // atan2(-0.699999988079071, 3.042557716369629) = -0.22613447904586792
    [InlineData("Atan2", 0xBF800000u, 0xBF800000u, 0xC016CBE4u)] // atan2(-1.0, -1.0) = -2.356194496154785
    [InlineData("Atan2", 0x00000000u, 0x80000000u, 0x40490FDBu)] // atan2(0.0, -0.0) = 3.1415927410125732
    [InlineData("Atan2", 0x80000000u, 0xBF800000u, 0xC0490FDBu)] // atan2(-0.0, -1.0) = -3.1415927410125732
    [InlineData("Atan2", 0x3F800000u, 0x00000000u, 0x3FC90FDBu)] // atan2(1.0, 0.0) = 1.5707963705062866
    [InlineData("Atan2", 0x7F800000u, 0xFF800000u, 0x4016CBE4u)] // atan2(inf, -inf) = 2.356194496154785
    [InlineData("Atan2", 0x40400000u, 0x7F800000u, 0x00000000u)] // atan2(3.0, inf) = 0.0
    public void Each_function_gives_the_correctly_rounded_float(string function, uint a, uint b, uint expected)
    {
        // Only Atan2 uses y; the other rows pass 0 for it. Atan2 takes the vertical side first:
        // (1, 0) gives pi/2.
        float x = BitConverter.UInt32BitsToSingle(a), y = BitConverter.UInt32BitsToSingle(b);
        float got = function switch
        {
            "Sin" => DetMath.Sin(x),
            "Cos" => DetMath.Cos(x),
            "Tan" => DetMath.Tan(x),
            "Atan" => DetMath.Atan(x),
            "Asin" => DetMath.Asin(x),
            "Acos" => DetMath.Acos(x),
            "Atan2" => DetMath.Atan2(x, y),
            _ => throw new ArgumentOutOfRangeException(nameof(function)),
        };
        // Comparing bits as eight hex digits tells -0 from 0, which float equality does not, and a
        // failure shows how many last places the result is off.
        Assert.Equal($"{expected:X8}", $"{BitConverter.SingleToUInt32Bits(got):X8}");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_angles_give_nan(float x)
    {
        Assert.True(float.IsNaN(DetMath.Sin(x)) && float.IsNaN(DetMath.Cos(x)) && float.IsNaN(DetMath.Tan(x)));
        // These arguments lie just outside -1 to 1, where no real angle exists; they do not depend
        // on x, so each row repeats them.
        Assert.True(float.IsNaN(DetMath.Asin(1.5f)) && float.IsNaN(DetMath.Acos(-1.0001f)));
    }

    // Odd and even over a sweep of the angles a game turns through, to the bit; and within a last place of the
    // double-precision values (whose own error is far smaller).
    [Fact]
    public void Sine_and_cosine_are_odd_and_even_to_the_bit_and_close_to_double_precision()
    {
        // About 32,000 steps. The float sum drifts a little from exact multiples of the step,
        // which does no harm, since both sides of each check take the same x.
        for (float x = -20f; x <= 20f; x += 0.001237f)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(DetMath.Sin(x)), BitConverter.SingleToInt32Bits(-DetMath.Sin(-x)));
            Assert.Equal(BitConverter.SingleToInt32Bits(DetMath.Cos(x)), BitConverter.SingleToInt32Bits(DetMath.Cos(-x)));
            // The allowance is the gap between the rounded value and the next float above it, one
            // last place at that size: about 6e-8 for a sine between 0.5 and 1.
            Assert.True(Math.Abs(DetMath.Sin(x) - Math.Sin(x)) <= MathF.BitIncrement(MathF.Abs((float)Math.Sin(x))) - MathF.Abs((float)Math.Sin(x)), $"sin {x}");
            // The error limit is 2e-7 up to a result of 1 and grows with the result beyond that.
            // With 1.7 as the second argument the angle stays below pi/2, so the limit stays under
            // 3.2e-7.
            Assert.True(Math.Abs(DetMath.Atan2(x, 1.7f) - Math.Atan2(x, 1.7f)) <= 2e-7 * Math.Max(1, Math.Abs(Math.Atan2(x, 1.7f))), $"atan2 {x}");
        }
    }

    // The framework's blend is fused only on a processor with fused multiply-add, so two machines could disagree; this
    // one is fused everywhere, and equal to the framework's wherever that is fused (this machine, any arm64).
    [Fact]
    public void Blends_are_fused_on_every_machine_as_the_framework_is_where_it_can_be()
    {
        // The fixed seed repeats the same blends on each run, so the count checked at the end does
        // not vary by chance.
        var rng = new Random(3);
        // Tells whether this processor can fuse; without it the framework's Lerp is no exact
        // reference and only the formula is checked.
        bool fused = System.Runtime.Intrinsics.X86.Fma.IsSupported || System.Runtime.Intrinsics.Arm.AdvSimd.IsSupported;
        int unfusedWouldDiffer = 0;
        for (int i = 0; i < 20000; i++)
        {
            var a = new Vector3((float)rng.NextDouble() * 20 - 10, (float)rng.NextDouble(), (float)rng.NextDouble() * 5);
            var b = new Vector3((float)rng.NextDouble() * 20 - 10, (float)rng.NextDouble(), (float)rng.NextDouble() * 5);
            float t = (float)rng.NextDouble();
            var mine = DetMath.Lerp(a, b, t);
            // b.X * t is rounded first; then a.X * (1 - t) is added to it with a single rounding
            // at the end. With a = 4, b = 8 and t = 0.25 this is 4 * 0.75 + 2 = 5. Swapping which
            // product is fused could change the last bit.
            Assert.Equal(MathF.FusedMultiplyAdd(a.X, 1f - t, b.X * t), mine.X);
            if (fused) Assert.Equal(Vector3.Lerp(a, b, t), mine);
            // Here both products are rounded before the sum, so the last bit can come out
            // different.
            if (a.X * (1f - t) + b.X * t != mine.X) unfusedWouldDiffer++;
        }
        // Shows that the inputs can tell the two ways apart: if fused and unfused blends agreed on
        // nearly all of them, the checks above would prove little.
        Assert.True(unfusedWouldDiffer > 100, $"only {unfusedWouldDiffer} blends would differ unfused");
    }

    [Fact]
    public void Rotations_from_angles_turn_as_the_framework_would()
    {
        var q = DetMath.FromYawPitchRoll(0.7f, -0.3f, 1.1f);
        var expected = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 1.1f);
        // q and -q are the same rotation, hence the absolute value. For unit quaternions the dot
        // product is the cosine of half the angle between the rotations, so 1 - 1e-6 allows them
        // to be about 0.16 degrees apart.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 1f - 1e-6f, $"{q} vs {expected}");
        var a = DetMath.FromAxisAngle(Vector3.UnitY, 2f);
        Assert.True(MathF.Abs(Quaternion.Dot(a, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f))) > 1f - 1e-6f);
    }
}
