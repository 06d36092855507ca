using System.Diagnostics;

namespace Bench.Room;

/// <summary>
/// The room frame outside BenchmarkDotNet, for a profiler: <c>--room-frames FISH FRAMES [stub]</c> opens the
/// room as <see cref="RoomFrameBench"/> does, runs that many frames and prints the median of 30-frame blocks.
/// </summary>
public static class RoomFrameRun
{
    public static int Run(string[] args)
    {
        int fish = args.Length > 0 ? int.Parse(args[0]) : 200;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 600;
        bool stub = args.Length > 2 && args[2] == "stub";
        var bench = new RoomFrameBench { FishCount = fish };
        if (stub) bench.SetupStub();
        else bench.SetupLua();
        var blocks = new List<double>();
        for (int done = 0; done < frames; done += 30)
        {
            long start = Stopwatch.GetTimestamp();
            if (stub) bench.StubbedLuaFrame();
            else bench.LuaRoomFrame();
            blocks.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds / 30);
        }
        bench.Cleanup();
        blocks.Sort();
        double median = blocks[blocks.Count / 2];
        Console.WriteLine((stub ? "stub" : "lua") + " " + fish + " fish: " + median.ToString("F3") + " ms/frame, "
            + (median * 1000 / fish).ToString("F2") + " us/fish (median of " + blocks.Count + " blocks)");
        return 0;
    }
}
