/*
 * Encodes values in the form DlibReader decodes, with every number ending in WritePacked. The
 * instance reuses one buffer, so it must not be shared between threads.
 */
namespace ArStudio.Tools.ModelBuilder;

/// <summary>Writes dlib's serialization format byte for byte as dlib itself would.</summary>
public sealed class DlibWriter(Stream stream)
{
    /// <summary>
    /// One control byte and up to eight bytes of magnitude.
    /// </summary>
    private readonly byte[] buffer = new byte[9];

    public void WriteInt(long value)
    {
        byte sign = 0;
        ulong magnitude = (ulong)value;
        if (value < 0)
        {
            sign = 0x80;
            magnitude = (ulong)(-value);
        }
        WritePacked(magnitude, sign);
    }

    public void WriteUnsigned(ulong value) => WritePacked(value, 0);

    /// <summary>
    /// For 1.5 the pair is 192 and −7, as 192 / 128 = 1.5.
    /// </summary>
    public void WriteFloat(float value)
    {
        var (mantissa, exponent) = DlibFloat.FromFloat(value);
        WriteInt(mantissa);
        WriteInt(exponent);
    }

    public void WriteColumnVector(IReadOnlyList<float> values)
    {
        WriteInt(-values.Count);
        WriteInt(-1);
        foreach (float v in values)
            WriteFloat(v);
    }

    /// <summary>
    /// Uses the fewest bytes that hold the magnitude. The test for zero comes after the first byte
    /// is stored, so 0 still takes one: 01 00 (hex).
    /// </summary>
    private void WritePacked(ulong magnitude, byte sign)
    {
        int size = 8;
        for (int i = 1; i <= 8; i++)
        {
            buffer[i] = (byte)(magnitude & 0xFF);
            magnitude >>= 8;
            if (magnitude == 0)
            {
                size = i;
                break;
            }
        }
        buffer[0] = (byte)(size | sign);
        stream.Write(buffer, 0, size + 1);
    }
}
