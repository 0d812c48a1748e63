/*
 * Passes the arguments and console streams to CommandTable.Run, whose result becomes the exit
 * code.
 */
using Quorvel.Content.Cli;

namespace Quorvel.Content;

public static class Program
{
    public static int Main(string[] args) => CommandTable.Run(args, Console.Out, Console.Error);
}
