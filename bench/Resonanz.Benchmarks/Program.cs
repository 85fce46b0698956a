using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Resonanz.App;
using Resonanz.App.Replay;

namespace Resonanz.Benchmarks;

/// <summary>
/// Runs the benchmarks: dotnet run -c Release --project bench/Resonanz.Benchmarks -- --filter '*'.
/// Two helpers besides: "capture FILE MINUTES [high|medium|low]" writes a demo sensor capture (to
/// compare the files of a replay before and after a change), and "profile CLASS METHOD SECONDS"
/// runs one benchmark method in a loop in this process, for a profiler to attach to.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length >= 3 && args[0] == "capture")
        {
            var coherence = args.Length > 3 ? Enum.Parse<DemoCoherence>(args[3], ignoreCase: true) : DemoCoherence.High;
            File.WriteAllBytes(args[1], DemoCapture.Make(double.Parse(args[2], CultureInfo.InvariantCulture), 6, coherence));
            return;
        }
        if (args.Length >= 4 && args[0] == "profile")
        {
            Profile(args[1], args[2], double.Parse(args[3], CultureInfo.InvariantCulture));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static void Profile(string className, string methodName, double seconds)
    {
        var type = typeof(Program).Assembly.GetTypes().Single(t => t.Name == className);
        var bench = Activator.CreateInstance(type)!;
        type.GetMethods().SingleOrDefault(m => m.GetCustomAttribute<GlobalSetupAttribute>() is not null)?.Invoke(bench, null);
        var method = type.GetMethod(methodName) ?? throw new ArgumentException($"{className} has no method {methodName}");
        var clock = Stopwatch.StartNew();
        long calls = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            method.Invoke(bench, null);
            calls++;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{className}.{methodName}: {calls} calls, {clock.Elapsed.TotalMilliseconds / calls:F3} ms per call"));
        type.GetMethods().SingleOrDefault(m => m.GetCustomAttribute<GlobalCleanupAttribute>() is not null)?.Invoke(bench, null);
    }
}
