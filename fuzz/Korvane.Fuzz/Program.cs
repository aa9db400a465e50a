using Korvane.Fuzz;

// Korvane.Fuzz TARGET            run under afl-fuzz (the persistent loop of SharpFuzz, in a child process
//                                that is started again after a crash or a hang)
// Korvane.Fuzz TARGET FILE...    run the target once on each file and say which failed (replay a finding)
// Korvane.Fuzz --list            the target names, one a line
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: Korvane.Fuzz TARGET [FILE...] | --list");
    return 2;
}
if (args[0] == "--list")
{
    foreach (string name in FuzzTargets.Names) Console.WriteLine(name);
    return 0;
}
if (!FuzzTargets.TryGet(args[0], out var target))
{
    Console.Error.WriteLine($"unknown target '{args[0]}' (try --list)");
    return 2;
}
if (args.Length == 1)
{
    bool quiet = false;
    SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
    {
        // the instrumented code may run only once the loop has set up the shared coverage map
        if (!quiet) FuzzTargets.Quiet();
        quiet = true;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        target(copy.ToArray());
    });
    return 0;
}
// Outside the loop, an instrumented build records coverage into a map of its own.
unsafe
{
    SharpFuzz.Common.Trace.SharedMem = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(1 << 16);
}
FuzzTargets.Quiet();
int failed = 0;
foreach (string file in args.Skip(1))
{
    try
    {
        target(File.ReadAllBytes(file));
    }
    catch (Exception e)
    {
        failed++;
        Console.Error.WriteLine($"{file}: {e}");
    }
}
Console.WriteLine($"{args.Length - 1 - failed} clean, {failed} failed");
return failed == 0 ? 0 : 1;
