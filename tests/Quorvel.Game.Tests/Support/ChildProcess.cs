namespace Quorvel.Game.Tests;

/// <summary>Starting the test programs as child processes on the runtime that runs the tests.</summary>
internal static class ChildProcess
{
    /// <summary>The dotnet host running the tests.</summary>
    public static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
