/*
 * Decodes values one after another from a stream, with ReadInt as the base of the other public
 * reads. The only state is the stream's position, so calls must follow the order in which the
 * values were written. Malformed data and an early end both raise exceptions, after which the
 * position may lie inside a value.
 */
namespace ArStudio.Tools.ModelBuilder;

/// <summary>Reads dlib's serialization format: packed integers and floats as mantissa/exponent pairs.</summary>
public sealed class DlibReader(Stream stream)
{
    /// <summary>
    /// The control byte holds the sign in its top bit and the byte count in its low four; the
    /// magnitude follows, lowest byte first. The bytes 82 2C 01 (hex) give −300.
    /// </summary>
    public long ReadInt()
    {
        int control = ReadByte();
        if ((control & 0x70) != 0)
            throw new InvalidDataException($"Not a packed integer (control byte 0x{control:x2}).");
        int size = control & 0x0F;
        if (size > 8)
            throw new InvalidDataException($"Packed integer of {size} bytes.");
        ulong magnitude = 0;
        for (int i = 0; i < size; i++)
            magnitude |= (ulong)ReadByte() << (8 * i);
        return (control & 0x80) != 0 ? -(long)magnitude : (long)magnitude;
    }

    public ulong ReadUnsigned()
    {
        long value = ReadInt();
        if (value < 0)
            throw new InvalidDataException("Negative value where an unsigned one was expected.");
        return (ulong)value;
    }

    /// <summary>
    /// The limit, itself allowed, stops a corrupt count before a caller allocates or loops by it.
    /// </summary>
    public int ReadCount(int limit = 1 << 24)
    {
        ulong count = ReadUnsigned();
        if (count > (ulong)limit)
            throw new InvalidDataException($"Implausible element count {count}.");
        return (int)count;
    }

    /// <summary>
    /// The mantissa comes first: 3 and −1 give 3 · 2^−1 = 1.5.
    /// </summary>
    public float ReadFloat()
    {
        long mantissa = ReadInt();
        long exponent = ReadInt();
        return DlibFloat.ToFloat(mantissa, (short)exponent);
    }

    /// <summary>A matrix&lt;float,0,1&gt;: −rows, −1 (columns), then the values.</summary>
    public float[] ReadColumnVector()
    {
        // Dimensions are stored negated, so −136 and −1 announce 136 values.
        long rows = -ReadInt();
        long columns = -ReadInt();
        if (columns != 1 || rows < 0 || rows > 1 << 20)
            throw new InvalidDataException($"Expected a column vector, got {rows}x{columns}.");
        var values = new float[rows];
        for (int i = 0; i < values.Length; i++)
            values[i] = ReadFloat();
        return values;
    }

    private int ReadByte()
    {
        int b = stream.ReadByte();
        if (b < 0)
            throw new EndOfStreamException("Model file ends early.");
        return b;
    }
}
