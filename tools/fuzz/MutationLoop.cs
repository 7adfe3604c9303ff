namespace Vornak.Fuzz;

/// <summary>An input that made a target fail, and how.</summary>
public sealed record Finding(byte[] Input, Exception Failure);

/// <summary>
/// The plain fuzzer: takes the target's well-formed seed inputs and changes them at random (bit flips,
/// bytes overwritten with edge values, inserted, deleted, runs repeated, two inputs spliced), feeding each
/// result to the target. The same seed gives the same inputs.
/// </summary>
public static class MutationLoop
{
    private static readonly byte[] EdgeBytes = { 0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, 0x3C, 0x3E, 0x22, 0x23, 0xC0, 0x7F };

    public static Finding? Run(IFuzzTarget target, int iterations, int seed)
    {
        var random = new Random(seed);
        var seeds = target.Seeds();
        for (int i = 0; i < iterations; i++)
        {
            var input = Mutate(seeds[random.Next(seeds.Count)], seeds, random);
            try
            {
                target.Run(input);
            }
            catch (Exception e)
            {
                return new Finding(input, e);
            }
        }
        return null;
    }

    public static byte[] Mutate(byte[] original, IReadOnlyList<byte[]> pool, Random random)
    {
        var data = new List<byte>(original);
        int changes = 1 + random.Next(4);
        for (int c = 0; c < changes; c++)
        {
            int at = data.Count == 0 ? 0 : random.Next(data.Count);
            switch (random.Next(7))
            {
                case 0 when data.Count > 0: data[at] ^= (byte)(1 << random.Next(8)); break;
                case 1 when data.Count > 0: data[at] = EdgeBytes[random.Next(EdgeBytes.Length)]; break;
                case 2: data.Insert(at, (byte)random.Next(256)); break;
                case 3 when data.Count > 0: data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(4))); break;
                case 4 when data.Count > 0:
                    int length = Math.Min(data.Count - at, 1 + random.Next(8));
                    data.InsertRange(at, data.GetRange(at, length));
                    break;
                case 5:
                    var other = pool[random.Next(pool.Count)];
                    if (other.Length > 0) data.InsertRange(at, other.AsSpan(random.Next(other.Length)).ToArray());
                    break;
                case 6 when data.Count >= 4:
                    // A float's bytes turned into NaN or infinity.
                    int f = random.Next(data.Count - 3);
                    var special = BitConverter.GetBytes(random.Next(3) switch { 0 => float.NaN, 1 => float.PositiveInfinity, _ => 3e38f });
                    for (int k = 0; k < 4; k++) data[f + k] = special[k];
                    break;
            }
        }
        return data.ToArray();
    }
}
