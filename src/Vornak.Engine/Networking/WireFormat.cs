/*
 * Turns message fields into bytes and back. WireWriter appends each value to a single growing
 * buffer, and WireReader walks a received span from front to back, each through its own Take,
 * which moves the position. Nothing in the bytes names a field, so values must be read with the
 * matching methods in the order they were written. A change to how one side encodes a value needs
 * the same change on the other. Data that fails a reader's check ends in MalformedPacketException.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Vornak.Engine.Networking;

/// <summary>A packet that does not decode: bad length, unknown tag, value out of range.</summary>
internal sealed class MalformedPacketException(string reason) : Exception(reason);

/// <summary>Argument type tags on the wire; a receiver matches on exactly these.</summary>
internal enum ArgType : byte
{
    /// <summary>
    /// The numbers are part of the format both ends share; 0 names no type.
    /// </summary>
    Int = 1,
    Float = 2,
    Bool = 3,
    Text = 4,
    Vector = 5,
    Rotation = 6,
    VectorArray = 7,
    Peer = 8,
}

/// <summary>Growable little-endian writer; one per session, reused for every message.</summary>
internal sealed class WireWriter
{
    private byte[] buffer = new byte[256];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

    /// <summary>
    /// The live array, with stale bytes past Length. Growth replaces it, so fetch it again after
    /// writing.
    /// </summary>
    public byte[] Buffer => buffer;

    public void Reset() => Length = 0;

    public byte[] ToArray() => Span.ToArray();

    /// <summary>
    /// Reserves bytes without clearing them, so the caller must fill them all, and before the next
    /// Take, since a resize would leave the span on the old array. A full 256-byte buffer asked for
    /// 10 more grows to 512.
    /// </summary>
    private Span<byte> Take(int count)
    {
        if (Length + count > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + count));
        var span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void Byte(byte value) => Take(1)[0] = value;

    public void UShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);

    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    /// <summary>Takes back what was written after <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => Length = Math.Min(Length, length);

    public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);

    /// <summary>
    /// Seven bits a byte, lowest first, with the high bit meaning that more follow: 300 goes as
    /// 0xAC 0x02.
    /// </summary>
    public void VarUInt(uint value)
    {
        while (value >= 0x80)
        {
            Byte((byte)(value | 0x80));
            value >>= 7;
        }
        Byte((byte)value);
    }

    /// <summary>
    /// Folds the sign into the lowest bit, so 0, -1, 1, -2 become 0, 1, 2, 3 and anything from -64
    /// to 63 fits one byte.
    /// </summary>
    public void VarInt(int value) => VarUInt((uint)((value << 1) ^ (value >> 31)));

    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void Vector(Vector3 v)
    {
        var span = Take(12);
        BinaryPrimitives.WriteSingleLittleEndian(span, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], v.Z);
    }

    public void Rotation(Quaternion q)
    {
        var span = Take(16);
        BinaryPrimitives.WriteSingleLittleEndian(span, q.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], q.Z);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], q.W);
    }

    /// <summary>Length + 1 first, so that 0 can stand for a missing text.</summary>
    public void Text(string? value)
    {
        if (value == null)
        {
            VarUInt(0);
            return;
        }
        // Counts UTF-8 bytes, not characters: "é" writes 3, then two bytes.
        int count = Encoding.UTF8.GetByteCount(value);
        VarUInt((uint)count + 1);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    public void ViewId(NetworkViewId id)
    {
        VarInt(id.Scope);
        VarInt(id.Number);
    }

    /// <summary>
    /// A unit rotation in 7 bytes: which component is largest, and the other three as 16-bit fractions
    /// (each is at most 1/sqrt(2) in size; the largest follows from them, taken positive).
    /// </summary>
    public void SmallRotation(Quaternion q)
    {
        float length = q.Length();
        // A zero, infinite or NaN length cannot be normalised, so such input is sent as no
        // rotation.
        q = float.IsFinite(length) && length > 0f ? Quaternion.Multiply(q, 1f / length) : Quaternion.Identity;
        Span<float> c = stackalloc float[] { q.X, q.Y, q.Z, q.W };
        int largest = 0;
        for (int i = 1; i < 4; i++)
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        // q and -q are the same rotation, so flipping all signs makes the omitted component
        // positive, as the reader's square root assumes.
        float sign = c[largest] < 0f ? -1f : 1f;
        Byte((byte)largest);
        var span = Take(6);
        for (int i = 0, k = 0; i < 4; i++)
        {
            if (i == largest) continue;
            // 1/sqrt(2) scales to 32767 and 0.5 to 23170; the clamp keeps a rounding slip from
            // overflowing the short.
            short packed = (short)MathF.Round(Math.Clamp(c[i] * sign * SmallRotationScale, -short.MaxValue, short.MaxValue));
            BinaryPrimitives.WriteInt16LittleEndian(span[(k++ * 2)..], packed);
        }
    }

    internal const float SmallRotationScale = short.MaxValue * 1.41421356f;

    /// <summary>
    /// A rotation that only turns about the vertical (a standing character) as its heading in 3 bytes; any other
    /// as <see cref="SmallRotation"/>. The heading's 16 bits lose under 0.003 degrees.
    /// </summary>
    public void CompactRotation(Quaternion q)
    {
        float length = q.Length();
        q = float.IsFinite(length) && length > 0f ? Quaternion.Multiply(q, 1f / length) : Quaternion.Identity;
        // Tilts the 7-byte form would write as zero anyway.
        const float untilted = 0.5f / SmallRotationScale;
        if (MathF.Abs(q.X) >= untilted || MathF.Abs(q.Z) >= untilted)
        {
            SmallRotation(q);
            return;
        }
        float heading = 2f * MathF.Atan2(q.Y, q.W);
        Byte(HeadingOnly);
        // The heading may lie a full turn either way. Going through int keeps the low 16 bits,
        // which drops whole turns: -90 degrees gives -16384, stored as 49152, the same as 270.
        BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)(int)MathF.Round(heading / MathF.Tau * HeadingSteps));
    }

    /// <summary>The first byte of a <see cref="CompactRotation"/> that is a heading alone (the 7-byte form's is 0 to 3).</summary>
    internal const byte HeadingOnly = 4;

    /// <summary>
    /// Steps in a full turn, one more than a ushort's maximum, so a full turn and zero share a
    /// code.
    /// </summary>
    internal const float HeadingSteps = 65536f;
}

/// <summary>Bounds-checked reader: anything that does not fit throws <see cref="MalformedPacketException"/>.</summary>
internal ref struct WireReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    private int position;

    public readonly int Remaining => data.Length - position;

    public readonly bool AtEnd => position == data.Length;

    private ReadOnlySpan<byte> Take(int count)
    {
        // Subtracting avoids the overflow that position + count could hit with a huge count.
        if (count < 0 || count > data.Length - position) throw new MalformedPacketException("truncated");
        var span = data.Slice(position, count);
        position += count;
        return span;
    }

    public byte Byte() => Take(1)[0];

    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    /// <summary>
    /// A view into the packet, not a copy.
    /// </summary>
    public ReadOnlySpan<byte> Bytes(int count) => Take(count);

    public Quaternion SmallRotation()
    {
        int largest = Byte();
        if (largest > 3) throw new MalformedPacketException("bad rotation");
        var s = Take(6);
        Span<float> c = stackalloc float[4];
        float sum = 0f;
        for (int i = 0, k = 0; i < 4; i++)
        {
            if (i == largest) continue;
            c[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(k++ * 2)..]) / WireWriter.SmallRotationScale;
            sum += c[i] * c[i];
        }
        // Recovers the omitted component from unit length: squares summing to 0.75 leave 0.5.
        // Arbitrary input can sum past 1, where Max prevents a NaN.
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }

    public Quaternion CompactRotation()
    {
        // Only peeks, because SmallRotation reads that first byte itself; with no bytes left, its
        // read throws.
        if (Remaining < 1 || data[position] != WireWriter.HeadingOnly) return SmallRotation();
        position++;
        // A quaternion holds half the angle, hence PI rather than Tau: 16384 gives PI/4, a
        // 90-degree turn. The signs may come back all reversed, which is the same rotation.
        float half = BinaryPrimitives.ReadUInt16LittleEndian(Take(2)) / WireWriter.HeadingSteps * MathF.PI;
        return new Quaternion(0f, MathF.Sin(half), 0f, MathF.Cos(half));
    }

    public bool Bool()
    {
        byte b = Byte();
        if (b > 1) throw new MalformedPacketException("bad bool");
        return b == 1;
    }

    public uint VarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            // The fifth byte supplies bits 28 to 31, so anything above its low four bits, a
            // continuation flag included, is refused.
            if (shift == 28 && b > 0x0F) throw new MalformedPacketException("varint overflow");
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new MalformedPacketException("varint too long");
    }

    public int VarInt()
    {
        uint raw = VarUInt();
        // Undoes the sign folding: raw 3 gives 1 ^ -1, which is -2.
        return (int)(raw >> 1) ^ -(int)(raw & 1);
    }

    /// <summary>A count that must be small enough for the bytes left (each element at least <paramref name="minBytesEach"/>).</summary>
    public int Count(int minBytesEach, int limit)
    {
        uint count = VarUInt();
        // Multiplies as long so a large count cannot wrap. With 100 bytes left and 12 per element,
        // 8 passes and 9 is refused.
        if (count > limit || (long)count * minBytesEach > Remaining) throw new MalformedPacketException("bad count");
        return (int)count;
    }

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public Vector3 Vector()
    {
        var s = Take(12);
        return new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(s),
            BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
    }

    public Quaternion Rotation()
    {
        var s = Take(16);
        return new Quaternion(
            BinaryPrimitives.ReadSingleLittleEndian(s),
            BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[12..]));
    }

    public string? Text()
    {
        uint lengthPlusOne = VarUInt();
        if (lengthPlusOne == 0) return null;
        // The cap keeps the checked cast from throwing OverflowException; Take then rejects the
        // oversized length as malformed.
        var bytes = Take(checked((int)Math.Min(lengthPlusOne - 1, int.MaxValue)));
        try
        {
            // Strict decoding throws on invalid bytes, where Encoding.UTF8 would substitute
            // replacement characters.
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (ArgumentException)
        {
            throw new MalformedPacketException("bad UTF-8");
        }
    }

    public NetworkViewId ViewId()
    {
        // Arguments are evaluated left to right, so the reads follow the writer's order, Scope
        // then Number.
        var id = new NetworkViewId(VarInt(), VarInt());
        if (!id.IsAssigned) throw new MalformedPacketException("missing view id");
        return id;
    }
}
