using System.Reflection;
using BenchmarkDotNet.Running;

namespace Ironfold.Bench;

/// <summary>
/// Runs the BenchmarkDotNet suites, or with <c>--quick</c> a short measurement of each figure that
/// the project tracks, printed one figure a line as <c>name: value unit</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int report = Array.IndexOf(args, "--alloc-report");
        if (report >= 0 && report + 1 < args.Length) return AllocationReport.Print(args[report + 1]);
        if (args.Contains("--quick"))
        {
            string? filter = args.SkipWhile(a => a != "--quick").Skip(1).FirstOrDefault(a => !a.StartsWith('-'));
            foreach (var type in typeof(Program).Assembly.GetTypes()
                         .Where(t => typeof(IQuickBench).IsAssignableFrom(t) && !t.IsAbstract)
                         .OrderBy(t => t.Name))
            {
                if (filter is not null && !type.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
                var bench = (IQuickBench)Activator.CreateInstance(type)!;
                foreach (var figure in bench.Run())
                    Console.WriteLine($"{figure.Name}: {figure.Value:0.####} {figure.Unit}");
            }
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
        return 0;
    }
}

/// <summary>One measured figure of the quick mode.</summary>
public readonly record struct QuickFigure(string Name, double Value, string Unit);

/// <summary>A benchmark group's quick mode: measures its figures in a few seconds at most.</summary>
public interface IQuickBench
{
    IEnumerable<QuickFigure> Run();
}
