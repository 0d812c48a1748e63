using System.ComponentModel;
using System.Diagnostics;

namespace Quorvel.Engine;

/// <summary>
/// Opens web pages and e-mail drafts with the desktop's handler. Only absolute http, https and mailto addresses pass,
/// and they reach xdg-open as a single argument without a shell, so an address can never become a command or an option.
/// </summary>
public static class UrlOpener
{
    public const string HELPER = "xdg-open";

    /// <summary>Replaces starting the process; tests capture what would be started.</summary>
    internal static Func<ProcessStartInfo, bool>? starter;

    /// <summary>Replaces $PATH when the helper is looked up.</summary>
    internal static string? searchPath;

    public static bool Open(string url)
    {
        string? problem = Check(url);
        if (problem != null)
        {
            Log.Warning($"Refused to open '{Printable(url)}': {problem}");
            return false;
        }

        string? helper = FindOnPath(HELPER, searchPath ?? Environment.GetEnvironmentVariable("PATH"));
        if (helper == null)
        {
            Log.Warning($"Cannot open '{url}': {HELPER} was not found on PATH");
            return false;
        }

        var info = new ProcessStartInfo(helper)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(url);

        try
        {
            return (starter ?? StartDetached)(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open '{url}': {e.Message}");
            return false;
        }
    }

    internal static string? Check(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return "empty address";
        }

        if (url[0] == '-')
        {
            return "starts with '-'";
        }

        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return "contains a control or blank character";
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return "not an absolute address";
        }

        if (uri.Scheme == Uri.UriSchemeMailto)
        {
            return url.Length > Uri.UriSchemeMailto.Length + 1 ? null : "no recipient or fields";
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return $"scheme '{uri.Scheme}' is not allowed";
        }

        return string.IsNullOrEmpty(uri.Host) ? "no host" : null;
    }

    internal static string? FindOnPath(string program, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        foreach (string folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Relative entries would make the result depend on the working folder.
            if (!Path.IsPathRooted(folder))
            {
                continue;
            }

            string candidate = Path.Combine(folder, program);
            try
            {
                if (File.Exists(candidate) && IsExecutable(candidate))
                {
                    return candidate;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable folder: keep looking.
            }
        }

        return null;
    }

    private static bool IsExecutable(string file)
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }

        const UnixFileMode ANY_EXECUTE = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        return (File.GetUnixFileMode(file) & ANY_EXECUTE) != 0;
    }

    private static bool StartDetached(ProcessStartInfo info)
    {
        using Process? process = Process.Start(info);
        return process != null;
    }

    private static string Printable(string? url)
    {
        if (url == null)
        {
            return string.Empty;
        }

        return string.Concat(url.Select(c => char.IsControl(c) ? '?' : c));
    }
}
