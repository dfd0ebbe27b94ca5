namespace Vexmoor.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Vexmoor");
        return args.Length >= 0 ? 0 : 1;
    }
}
