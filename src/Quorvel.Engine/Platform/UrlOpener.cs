using System.ComponentModel;
using System.Diagnostics;

namespace Quorvel.Engine;

/// <summary>
/// Opens web pages and e-mail drafts with the desktop's handler. Only absolute http, https and mailto addresses pass,
/// without hidden characters and within a length cap, and they reach xdg-open in their normalised form as a single
/// argument without a shell, so an address can never become a command or an option. On Windows the checked address
/// goes to the shell, which hands it to the program registered for its scheme; it is never a file name there.
/// </summary>
public static class UrlOpener
{
    public const string HELPER = "xdg-open";

    /// <summary>Replaces starting the process; tests capture what would be started.</summary>
    internal static Func<ProcessStartInfo, bool>? starter;

    /// <summary>Replaces $PATH when the helper is looked up.</summary>
    internal static string? searchPath;

    /// <summary>The longest address passed on; anything longer is no link the game makes.</summary>
    public const int MAX_LENGTH = 4096;

    public static bool Open(string url) => Open(url, OperatingSystem.IsWindows());

    internal static bool Open(string url, bool windows)
    {
        string? problem = Check(url, out string normalised);
        if (problem != null)
        {
            Log.Warning($"Refused to open '{Printable(url)}': {problem}");
            return false;
        }

        if (windows)
        {
            return Start(new ProcessStartInfo(normalised) { UseShellExecute = true }, normalised);
        }

        string? helper = FindOnPath(HELPER, searchPath ?? Environment.GetEnvironmentVariable("PATH"));
        if (helper == null)
        {
            Log.Warning($"Cannot open '{normalised}': {HELPER} was not found on PATH");
            return false;
        }

        var info = new ProcessStartInfo(helper)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };

        // The address as parsed, not the text given: what was checked is exactly what the handler receives.
        info.ArgumentList.Add(normalised);
        return Start(info, normalised);
    }

    private static bool Start(ProcessStartInfo info, string normalised)
    {
        try
        {
            return (starter ?? StartDetached)(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open '{normalised}': {e.Message}");
            return false;
        }
    }

    /// <summary>Why <paramref name="url"/> may not be opened, or null with its normalised form in <paramref name="normalised"/>.</summary>
    internal static string? Check(string? url, out string normalised)
    {
        normalised = string.Empty;
        if (string.IsNullOrEmpty(url))
        {
            return "empty address";
        }

        if (url.Length > MAX_LENGTH)
        {
            return $"longer than {MAX_LENGTH} characters";
        }

        if (url[0] == '-')
        {
            return "starts with '-'";
        }

        if (FindHiddenCharacter(url) is string hidden)
        {
            return hidden;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return "not an absolute address";
        }

        normalised = uri.AbsoluteUri;
        if (normalised.Length > MAX_LENGTH)
        {
            return $"longer than {MAX_LENGTH} characters";
        }

        // Escaped blanks and line breaks are ordinary (a mail body has them); escaped invisible ones are not.
        if (FindFormatCharacter(Uri.UnescapeDataString(normalised)) is string escaped)
        {
            return escaped + " (escaped)";
        }

        if (uri.Scheme == Uri.UriSchemeMailto)
        {
            return CheckMail(url);
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return $"scheme '{uri.Scheme}' is not allowed";
        }

        return string.IsNullOrEmpty(uri.Host) ? "no host" : null;
    }

    // Control, blank and format characters (zero-width spaces, direction overrides) and broken surrogate pairs:
    // they either cut an address short or make it read differently from what it is.
    private static string? FindHiddenCharacter(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return "contains a control or blank character";
            }

            if (IsFormat(c))
            {
                return Invisible(c);
            }

            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return "contains a broken surrogate pair";
            }
        }

        return null;
    }

    private static string? FindFormatCharacter(string text)
    {
        foreach (char c in text)
        {
            if (IsFormat(c))
            {
                return Invisible(c);
            }
        }

        return null;
    }

    private static bool IsFormat(char c) => char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format;

    private static string Invisible(char c) => $"contains the invisible character U+{(int)c:X4}";

    // A draft with a subject and a body only: no attachments, no headers of its own, no recipient that reads as an option.
    private static string? CheckMail(string url)
    {
        string rest = url[(Uri.UriSchemeMailto.Length + 1)..];
        int query = rest.IndexOf('?', StringComparison.Ordinal);
        string recipients = query < 0 ? rest : rest[..query];
        string fields = query < 0 ? string.Empty : rest[(query + 1)..];
        if (recipients.Length == 0 && fields.Length == 0)
        {
            return "no recipient or fields";
        }

        foreach (string recipient in recipients.Split(','))
        {
            if (Uri.UnescapeDataString(recipient).TrimStart().StartsWith('-'))
            {
                return "a recipient starts with '-'";
            }
        }

        foreach (string field in fields.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = field.IndexOf('=', StringComparison.Ordinal);
            string name = Uri.UnescapeDataString(equals < 0 ? field : field[..equals]);
            if (!name.Equals("subject", StringComparison.OrdinalIgnoreCase) && !name.Equals("body", StringComparison.OrdinalIgnoreCase))
            {
                return $"the mail field '{name}' is not allowed (only subject and body)";
            }
        }

        return null;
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

        // The shell may hand the address to a browser that is already running and start no process of its own.
        return process != null || info.UseShellExecute;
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
