using BenchmarkDotNet.Running;

namespace Vexmoor.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        if (args is ["render", ..])
        {
            Rendering.RenderBench.Run(args[1..]);
            return;
        }

        if (args is ["budgets", ..])
        {
            Environment.ExitCode = Budgets.BudgetBench.Run(args[1..]);
            return;
        }

        if (args is ["daily", ..])
        {
            Environment.ExitCode = Daily.DailyBench.Run(args[1..]);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
