namespace ArStudio.Tools.ModelBuilder;

/// <summary>dlib's portable float representation: value = mantissa · 2^exponent, with marker exponents for inf and NaN.</summary>
public static class DlibFloat
{
    private const short IsInf = short.MaxValue - 2;
    private const short IsNegInf = short.MaxValue - 1;
    private const short IsNaN = short.MaxValue;
    private const int Digits = 24;

    public static float ToFloat(long mantissa, short exponent) => exponent switch
    {
        IsInf => float.PositiveInfinity,
        IsNegInf => float.NegativeInfinity,
        IsNaN => float.NaN,
        _ => (float)Math.ScaleB(mantissa, exponent),
    };

    /// <summary>The same pair dlib's float_details computes for a float (frexp, then trailing zero bytes shifted off).</summary>
    public static (long Mantissa, short Exponent) FromFloat(float value)
    {
        if (float.IsPositiveInfinity(value))
            return (0, IsInf);
        if (float.IsNegativeInfinity(value))
            return (0, IsNegInf);
        if (float.IsNaN(value))
            return (0, IsNaN);
        int exp = value == 0 ? 0 : Math.ILogB(value) + 1;
        double fraction = value == 0 ? 0 : Math.ScaleB((double)value, -exp);
        long mantissa = (long)(fraction * (1L << Digits));
        int exponent = exp - Digits;
        for (int i = 0; i < 8 && (mantissa & 0xFF) == 0; i++)
        {
            mantissa >>= 8;
            exponent += 8;
        }
        return (mantissa, (short)exponent);
    }
}
