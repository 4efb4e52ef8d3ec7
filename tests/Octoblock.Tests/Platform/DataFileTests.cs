/*
 * Lets two threads replace the same file 200 times each, with bodies that differ in both length
 * and content, and checks what is left. Neither thread may see an exception, and the final file
 * must equal one of the two bodies.
 */
using Octoblock.Platform.Storage;

namespace Octoblock.Tests.Platform;

/// <summary>Atomic replaces of one file from several threads (the store writer and the downloader's).</summary>
public sealed class DataFileTests : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-datafile-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [Fact]
    public void Replaces_of_one_file_from_two_threads_each_land_whole()
    {
        var path = Path.Combine(scratch, "icon.png");
        byte[] small = Enumerable.Repeat((byte)'a', 50_000).ToArray(), large = Enumerable.Repeat((byte)'b', 90_000).ToArray();
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        // Exceptions are queued because one that escaped a thread would end the test process
        // instead of failing the test.
        void Write(byte[] body)
        {
            for (int i = 0; i < 200; i++)
            {
                try
                {
                    DataFile.Replace(path, body);
                }
                catch (Exception ex)
                {
                    errors.Enqueue(ex);
                }
            }
        }

        var first = new Thread(() => Write(small));
        var second = new Thread(() => Write(large));
        first.Start();
        second.Start();
        first.Join();
        second.Join();

        Assert.Empty(errors);
        var kept = File.ReadAllBytes(path);
        Assert.True(kept.AsSpan().SequenceEqual(small) || kept.AsSpan().SequenceEqual(large), $"{kept.Length} bytes kept, neither write whole");
        // The target must be the only entry, so no temporary file outlives the replaces.
        Assert.Equal(["icon.png"], Directory.GetFileSystemEntries(scratch).Select(Path.GetFileName));
    }
}
