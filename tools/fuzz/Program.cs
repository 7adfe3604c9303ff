using SharpFuzz;
using Vornak.Fuzz;

// Vornak.Fuzz TARGET            one input per run from afl++ through SharpFuzz (see README)
// Vornak.Fuzz TARGET N [SEED]   N random mutations of the target's seed inputs, no afl++ needed
if (args.Length == 0 || !FuzzTargets.Names.Contains(args[0]))
{
    Console.Error.WriteLine($"Usage: Vornak.Fuzz {string.Join("|", FuzzTargets.Names)} [ITERATIONS [SEED]]");
    return 2;
}
using var target = FuzzTargets.Create(args[0]);
if (args.Length == 1)
{
    Fuzzer.OutOfProcess.Run(stream =>
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        target.Run(copy.ToArray());
    });
    return 0;
}
int iterations = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
int seed = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : Environment.TickCount;
var finding = MutationLoop.Run(target, iterations, seed);
if (finding == null)
{
    Console.WriteLine($"{args[0]}: {iterations} inputs, seed {seed}, no finding.");
    return 0;
}
Console.WriteLine($"{args[0]}: finding with seed {seed}: {Convert.ToHexString(finding.Input)}");
Console.WriteLine(finding.Failure);
return 1;
