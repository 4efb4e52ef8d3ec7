using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Octoblock.Platform.Diagnostics;

namespace Octoblock.Platform.Links;

/// <summary>
/// Opens web and store links in the system's handler. Only allow-listed schemes pass, and the link
/// goes to the handler as one argument with no shell, so a link can never become a command.
/// </summary>
public sealed class LinkOpener
{
    private static readonly string[] AllowedSchemes = ["https", "http", "market"];

    private readonly Log log;
    // Null for the system's handler: the process assembly then loads with the first link, not at start.
    private readonly Func<ProcessStartInfo, bool>? launcher;

    /// <summary>Creates an opener; <paramref name="launcher"/> replaces starting the process (for tests).</summary>
    public LinkOpener(Log log, Func<ProcessStartInfo, bool>? launcher = null)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.launcher = launcher;
    }

    /// <summary>Opens <paramref name="url"/> if it is allowed; false (and one log line) if refused or failed.</summary>
    public bool Open(string url)
    {
        var refusal = WhyRefused(url);
        if (refusal != null)
        {
            log.Warning($"link refused ({refusal}): {Printable(url)}");
            return false;
        }

        var start = new ProcessStartInfo(HandlerProgram()) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            if (launcher?.Invoke(start) ?? StartProcess(start)) return true;
            log.Error($"link not opened ({start.FileName} did not start): {url}");
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException
                                       or PlatformNotSupportedException)
        {
            log.Error($"link not opened ({start.FileName}: {ex.Message}): {url}");
        }
        return false;
    }

    /// <summary>Why <paramref name="url"/> may not be opened, or null if it may.</summary>
    internal static string? WhyRefused(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "empty";
        foreach (var c in url)
        {
            // Checked on the raw text: Uri parsing would quietly trim or escape these.
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return "contains a control character or space";
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "not an absolute link";
        // On Unix "/etc/passwd" parses as an absolute file: URI; the scheme must be spelled out.
        if (!url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase)) return "no scheme";
        if (Array.IndexOf(AllowedSchemes, uri.Scheme.ToLowerInvariant()) < 0) return $"scheme '{uri.Scheme}' not allowed";
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host)) return "no host";
        return null;
    }

    private static string HandlerProgram()
    {
        if (OperatingSystem.IsWindows()) return "explorer.exe";
        if (OperatingSystem.IsMacOS()) return "open";
        return "xdg-open";
    }

    private static bool StartProcess(ProcessStartInfo start)
    {
        // The handler outlives us or exits on its own; we only need to know it started.
        using var process = Process.Start(start);
        return process != null;
    }

    // A refused link may carry line breaks meant to forge log lines; show them escaped and keep it short.
    private static string Printable(string? url)
    {
        if (url == null) return "(null)";
        var text = new StringBuilder();
        foreach (var c in url.Length > 200 ? url[..200] + "…" : url)
        {
            if (char.IsControl(c)) text.Append($"\\u{(int)c:x4}");
            else text.Append(c);
        }
        return text.ToString();
    }
}
