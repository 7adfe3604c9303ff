/*
 * Finds every concrete IBenchSuite in the bench assembly by reflection, so a new suite needs only
 * a public parameterless constructor and a unique Name to become runnable. The first argument
 * picks the suite; a missing or unknown name prints the choices and exits with 2.
 */
using System.Diagnostics;
using Vornak.Bench;

var suites = typeof(IBenchSuite).Assembly.GetTypes()
    .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
    .OrderBy(s => s.Name)
    .ToList();

if (args.Length == 0 || suites.All(s => s.Name != args[0]))
{
    Console.Error.WriteLine("Usage: dotnet run -c Release --project bench -- SUITE");
    Console.Error.WriteLine("Suites: " + string.Join(", ", suites.Select(s => s.Name)));
    return 2;
}
if (Debugger.IsAttached || !IsOptimized()) Console.Error.WriteLine("warning: not a Release build; figures are not representative");
suites.Single(s => s.Name == args[0]).Run(new BenchReport());
return 0;

static bool IsOptimized()
{
    var attribute = typeof(IBenchSuite).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false).OfType<DebuggableAttribute>().FirstOrDefault();
    // An assembly without the attribute counts as optimized.
    return attribute == null || !attribute.IsJITOptimizerDisabled;
}
