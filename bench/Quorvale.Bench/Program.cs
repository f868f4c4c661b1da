using BenchmarkDotNet.Running;

namespace Quorvale.Bench;

/// <summary>
/// Runs the benchmarks chosen on the command line (for example --filter '*LuaCall*'), or, with "hotupdate" first, the
/// hot-update harness beside curl and md5sum ("startup": the start-up harness; "leanframe": the windowed frame's
/// allocations, memory and starts beside bare references; "hallframe-allocs": a hall frame's allocations by type).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "hotupdate")
        {
            HotUpdateHarness.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == "startup")
        {
            StartupHarness.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == "bare-window")
        {
            StartupHarness.BareWindow();
            return;
        }

        if (args.Length > 0 && args[0] == "leanframe")
        {
            LeanFrameHarness.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == "bare-window-lua")
        {
            LeanFrameHarness.BareWindowWithLua();
            return;
        }

        if (args.Length > 0 && args[0] == "hallframe-allocs")
        {
            HallFrameAllocations.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == "hotupdate-run")
        {
            HotUpdateHarness.RunChild(args[1..]);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
