using Vornak.Fuzz;

namespace Vornak.Engine.Tests.Networking;

/// <summary>A short run of the plain fuzzer over each target; a longer one is `dotnet run --project tools/fuzz`.</summary>
public class FuzzRunTests
{
    [Theory]
    [InlineData("messages", 4000)]
    [InlineData("master", 20000)]
    [InlineData("text", 20000)]
    public void Random_mutations_of_well_formed_inputs_find_nothing(string target, int iterations)
    {
        using var fuzzed = FuzzTargets.Create(target);
        var finding = MutationLoop.Run(fuzzed, iterations, seed: 20261223);
        Assert.True(finding == null, finding == null ? "" : $"{Convert.ToHexString(finding.Input)}: {finding.Failure}");
    }
}
