namespace Vornak.Bench;

/// <summary>A named group of measurements; the program finds every implementation by reflection.</summary>
public interface IBenchSuite
{
    string Name { get; }

    /// <summary>Runs the measurements, reporting each figure through <paramref name="report"/>.</summary>
    void Run(BenchReport report);
}

/// <summary>Prints one figure a line as "name: value unit".</summary>
public sealed class BenchReport
{
    public void Figure(string name, double value, string unit)
        => Console.WriteLine($"{name}: {value.ToString("G4", System.Globalization.CultureInfo.InvariantCulture)} {unit}".TrimEnd());

    /// <summary>A measured figure over its baseline measured in the same run.</summary>
    public void Ratio(string name, double measured, double baseline)
        => Figure(name, baseline == 0 ? double.NaN : measured / baseline, "x");
}
