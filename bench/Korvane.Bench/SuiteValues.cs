using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Korvane.Bench;

/// <summary>
/// <c>Korvane.Bench values --filter ...</c>: runs the suites like the plain command line, then prints per
/// benchmark "value Type.Method[(Param=..)].median NANOSECONDS" and "value ....alloc BYTES" (bytes allocated
/// per operation), the lines bench/all.sh reads its table from. A benchmark that failed prints no value, so its
/// goal reads as not measured.
/// </summary>
internal static class SuiteValues
{
    public const string Command = "values";

    public static int Run(string[] args)
    {
        bool failed = false;
        // the generated project builds the whole tree without the shared compiler: on a loaded machine that takes
        // longer than the default two minutes, and a build cut short leaves every suite unmeasured
        var config = ManualConfig.Create(DefaultConfig.Instance).WithBuildTimeout(TimeSpan.FromMinutes(20));
        foreach (Summary summary in BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config))
        {
            foreach (BenchmarkReport report in summary.Reports)
            {
                var benchmark = report.BenchmarkCase;
                string parameters = benchmark.HasParameters
                    ? "(" + string.Join(",", benchmark.Parameters.Items.Select(p => p.Name + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture))) + ")"
                    : "";
                string key = benchmark.Descriptor.Type.Name + "." + benchmark.Descriptor.WorkloadMethod.Name + parameters;
                if (report.ResultStatistics is not { } stats)
                {
                    Console.WriteLine($"failed {key}");
                    failed = true;
                    continue;
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"value {key}.median {stats.Median:0.###}"));
                long? bytes = report.GcStats.GetBytesAllocatedPerOperation(benchmark);
                if (bytes is { } b) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"value {key}.alloc {b}"));
            }
        }
        return failed ? 1 : 0;
    }
}
