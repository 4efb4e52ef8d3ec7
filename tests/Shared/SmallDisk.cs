using System.Diagnostics;

namespace Octoblock.TestSupport;

/// <summary>
/// A real disk that can fill up: a tmpfs of a few hundred kilobytes mounted under a scratch folder (root
/// only), unmounted when disposed. Shared by the headless and the window tests.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    /// <summary>The mounted folder.</summary>
    public string Path { get; }

    /// <summary>Mounts <paramref name="kilobytes"/> KB at <paramref name="folder"/> (made if missing); null where mounting is not allowed.</summary>
    public static SmallDisk? Mount(string folder, int kilobytes)
    {
        Directory.CreateDirectory(folder);
        if (Environment.UserName != "root" || Shell($"mount -t tmpfs -o size={kilobytes}k tmpfs '{folder}'") != 0) return null;
        return new SmallDisk(folder);
    }

    /// <summary>Writes a file at <paramref name="path"/> until the disk has no room left.</summary>
    public static void Fill(string path)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
            // full
        }
    }

    public void Dispose() => Shell($"umount -l '{Path}'");

    private static int Shell(string command)
    {
        using var run = Process.Start(new ProcessStartInfo("sh", ["-c", command]) { RedirectStandardError = true })!;
        run.StandardError.ReadToEnd();
        run.WaitForExit();
        return run.ExitCode;
    }
}
