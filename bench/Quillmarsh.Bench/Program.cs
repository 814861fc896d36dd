using BenchmarkDotNet.Running;

namespace Quillmarsh.Bench;

public static class Program
{
    /// <summary>
    /// "draw" measures drawing the busy scene in a window (run under xvfb-run), "draw-game" a bot game
    /// at its busiest, "edges" the edge-smoothing pass alone over a saved picture; "shift" plays a
    /// classic shift headless with the bot; "process" times the whole program (a headless game, the
    /// launch to the title); anything else goes to BenchmarkDotNet.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "draw") return DrawCost.Run(args[1..]);
        if (args.Length > 0 && args[0] == "edges") return EdgePass.Run(args[1..]);
        if (args.Length > 0 && args[0] == "draw-game") return DrawGame.Run(args[1..]);
        if (args.Length > 0 && args[0] == "shift") return ShiftRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "process") return ProcessRun.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
