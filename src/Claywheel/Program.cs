/*
 * Passes the arguments and both console streams to Cli.Run, whose result becomes the process exit
 * code.
 */
namespace Claywheel;

internal static class Program
{
    private static int Main(string[] args) => Cli.Run(args, Console.Out, Console.Error);
}
