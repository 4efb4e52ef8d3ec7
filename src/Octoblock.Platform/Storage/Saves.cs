using Octoblock.Platform.Diagnostics;

namespace Octoblock.Platform.Storage;

/// <summary>
/// Writes the game's store files (the preferences, the cache) on a thread of its own, so a slow disk never
/// holds up a frame. Only the latest content of each file is kept: a save made while the last one is still
/// being written replaces whatever else was waiting. Each write is an atomic replace with its flush to disk.
/// What the writes did comes back to the main thread as results (<see cref="Update"/>): a store that cannot
/// be written is logged once, retried quietly every <see cref="RetrySeconds"/> and logged once more when it
/// works again, and <see cref="Problem"/> tells the game what to show the player. The stores' in-memory
/// state stays the truth; <see cref="Drain"/> (on pause and at the end) waits for what is pending.
/// </summary>
public sealed class Saves : IDisposable
{
    /// <summary>How long a failing store waits, in unscaled game seconds, before it is tried again.</summary>
    public const float RetrySeconds = 5f;

    /// <summary>How long <see cref="Drain"/> waits at most by default.</summary>
    public static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(15);

    private const int ENoEnt = 2, ENoSpc = 28, EDQuot = 122;

    private readonly Log log;
    private readonly bool background;
    private readonly Func<string, string?>? guardFolder;
    private readonly object gate = new();
    private readonly Dictionary<string, Slot> slots = new(StringComparer.Ordinal);
    private readonly Queue<Slot> due = new();
    private readonly Queue<Result> results = new();
    private readonly List<Slot> failing = new();
    private Thread? thread;
    private int busy;
    private bool stopping;
    private string? folderLost;

    /// <summary>
    /// A writer logging to <paramref name="log"/>; <paramref name="background"/> false writes at once on the
    /// calling thread (tools and tests). <paramref name="guardFolder"/> runs before each write with the file's
    /// folder: it makes a data folder that was removed again and takes it for this game, returning what it
    /// did (null when all was well), and throws <see cref="DataDirectoryException"/> when the folder is
    /// another game's now. Without it a missing folder is simply created.
    /// </summary>
    public Saves(Log log, bool background = true, Func<string, string?>? guardFolder = null)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.background = background;
        this.guardFolder = guardFolder;
    }

    /// <summary>
    /// What the player should be told while some store cannot be saved ("the disk is full"), or null while
    /// every store saves.
    /// </summary>
    public string? Problem { get; private set; }

    /// <summary>Runs on the writing thread after the temporary file is flushed and before it replaces the real one.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>
    /// Queues <paramref name="bytes"/> (copied) as the next content of <paramref name="path"/>;
    /// <paramref name="store"/> names it in the log ("preferences", "the cache").
    /// </summary>
    public void Save(string store, string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(path);
        if (!slots.TryGetValue(path, out var slot))
        {
            slot = new Slot(store, path);
            slots[path] = slot;
        }
        slot.RetryIn = RetrySeconds;
        if (!background)
        {
            if (slot.Writing.Length < bytes.Length) slot.Writing = new byte[bytes.Length];
            bytes.CopyTo(slot.Writing);
            slot.PendingLength = bytes.Length;
            Handle(Write(slot, bytes));
            return;
        }
        lock (gate)
        {
            // Two buffers per file, swapped with the writer, so saving during play allocates nothing.
            if (slot.Pending.Length < bytes.Length) slot.Pending = new byte[Math.Max(bytes.Length, slot.Pending.Length * 2)];
            bytes.CopyTo(slot.Pending);
            slot.PendingLength = bytes.Length;
            slot.Submitted++;
            if (slot.Queued) return;
            slot.Queued = true;
            due.Enqueue(slot);
            busy++;
            if (thread == null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "store writer" };
                thread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// On the main thread, once a frame: takes in what the writes did and tries failing stores again once
    /// <see cref="RetrySeconds"/> of <paramref name="unscaledDelta"/> have passed.
    /// </summary>
    public void Update(float unscaledDelta)
    {
        Deliver();
        for (int i = 0; i < failing.Count; i++)
        {
            var slot = failing[i];
            if (slot.InFlight || (slot.RetryIn -= unscaledDelta) > 0) continue;
            Save(slot.Store, slot.Path, slot.Kept.AsSpan(0, slot.KeptLength));
        }
    }

    /// <summary>
    /// Waits until every save queued so far has been written or has failed (at most
    /// <paramref name="timeout"/>, <see cref="DrainTimeout"/> by default) and takes in the results; a failing
    /// store is tried once more first. False when the time ran out.
    /// </summary>
    public bool Drain(TimeSpan? timeout = null)
    {
        for (int i = failing.Count - 1; i >= 0; i--)
        {
            var slot = failing[i];
            if (!slot.InFlight) Save(slot.Store, slot.Path, slot.Kept.AsSpan(0, slot.KeptLength));
        }
        var done = true;
        if (background)
        {
            var deadline = DateTime.UtcNow + (timeout ?? DrainTimeout);
            lock (gate)
            {
                while (busy > 0)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero)
                    {
                        done = false;
                        break;
                    }
                    Monitor.Wait(gate, left);
                }
            }
        }
        Deliver();
        if (!done) log.Warning($"saving still had files to write after {(timeout ?? DrainTimeout).TotalSeconds:0.#} s; going on without them");
        return done;
    }

    /// <summary>Waits for what is pending, then ends the writing thread.</summary>
    public void Dispose()
    {
        Drain();
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread?.Join(TimeSpan.FromSeconds(1));
    }

    private void Run()
    {
        while (true)
        {
            Slot slot;
            byte[] bytes;
            int length;
            long sequence;
            lock (gate)
            {
                while (due.Count == 0 && !stopping) Monitor.Wait(gate);
                if (due.Count == 0) return;
                slot = due.Dequeue();
                (slot.Pending, slot.Writing) = (slot.Writing, slot.Pending);
                bytes = slot.Writing;
                length = slot.PendingLength;
                sequence = slot.Submitted;
                slot.Queued = false;
            }
            Result result;
            try
            {
                result = Write(slot, bytes.AsSpan(0, length)) with { Sequence = sequence };
            }
            catch (Exception ex)
            {
                // Nothing may end this thread: whatever went wrong is the write's result.
                result = new Result(slot, sequence, $"{ex.GetType().Name}: {ex.Message}", false, null);
            }
            lock (gate)
            {
                results.Enqueue(result);
                busy--;
                Monitor.PulseAll(gate);
            }
        }
    }

    // Runs on the writing thread (or the caller's, when not in the background).
    private Result Write(Slot slot, ReadOnlySpan<byte> bytes)
    {
        if (folderLost != null) return new Result(slot, 0, folderLost, false, null);
        var folder = Path.GetDirectoryName(slot.Path)!;
        string? note = null;
        try
        {
            if (guardFolder != null)
            {
                try
                {
                    note = guardFolder(folder);
                }
                catch (DataDirectoryException ex)
                {
                    folderLost = $"the data folder {folder} was removed while the game ran and cannot be taken again ({ex.Message}); nothing more is saved in this run";
                    return new Result(slot, 0, folderLost, false, null);
                }
            }
            try
            {
                DataFile.Replace(slot.Path, bytes, BeforeReplace);
            }
            catch (IOException ex) when (IsFolderGone(folder, ex))
            {
                // A folder no game has taken (a tool's, a test's) is simply made again.
                Directory.CreateDirectory(folder);
                DataFile.Replace(slot.Path, bytes, BeforeReplace);
            }
            return new Result(slot, 0, null, false, note);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var full = ex.HResult is ENoSpc or EDQuot || ex.Message.Contains("No space left", StringComparison.Ordinal);
            return new Result(slot, 0, OneLine(ex.Message), full, note);
        }
    }

    private static bool IsFolderGone(string folder, IOException ex) =>
        (ex is DirectoryNotFoundException || ex.HResult == ENoEnt) && !Directory.Exists(folder);

    private void Deliver()
    {
        if (!background) return;
        while (true)
        {
            Result result;
            lock (gate)
            {
                if (results.Count == 0) return;
                result = results.Dequeue();
            }
            Handle(result);
        }
    }

    // On the main thread: the log and the player are told once per episode, not once per write.
    private void Handle(Result result)
    {
        var slot = result.Slot;
        if (result.Note != null)
        {
            log.Warning(result.Note);
            log.Reopen();
        }
        // A newer save of the same file is on its way: its result is the one that counts.
        if (background && result.Sequence != slot.Submitted) return;
        if (result.Error == null)
        {
            if (!slot.Failing) return;
            slot.Failing = false;
            failing.Remove(slot);
            slot.KeptLength = 0;
            log.Info($"{slot.Store} {slot.Path} can be saved again");
            UpdateProblem();
            return;
        }
        // Kept for the quiet retries: the file is not written until one of them gets through.
        KeepLatest(slot);
        slot.RetryIn = RetrySeconds;
        slot.DiskFull = result.DiskFull;
        if (slot.Failing) return;
        slot.Failing = true;
        failing.Add(slot);
        log.Error($"cannot write {slot.Store} {slot.Path}: {result.Error}; the game goes on and tries again quietly");
        UpdateProblem();
    }

    // Only called for the newest save of the file, so nothing newer is queued and Writing holds what failed.
    private void KeepLatest(Slot slot)
    {
        lock (gate)
        {
            if (slot.Kept.Length < slot.PendingLength) slot.Kept = new byte[slot.PendingLength];
            slot.Writing.AsSpan(0, slot.PendingLength).CopyTo(slot.Kept);
            slot.KeptLength = slot.PendingLength;
        }
    }

    private void UpdateProblem()
    {
        string? problem = null;
        foreach (var slot in failing)
        {
            problem = slot.DiskFull ? "the disk is full" : "the data folder cannot be written";
            if (slot.DiskFull) break;
        }
        Problem = problem;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    private sealed class Slot(string store, string path)
    {
        public string Store { get; } = store;
        public string Path { get; } = path;

        // Under the gate.
        public byte[] Pending = [];
        public byte[] Writing = [];
        public int PendingLength;
        public long Submitted;
        public bool Queued;

        // Main thread only.
        public bool Failing;
        public bool DiskFull;
        public float RetryIn;
        public byte[] Kept = [];
        public int KeptLength;

        public bool InFlight => Queued;
    }

    private readonly record struct Result(Slot Slot, long Sequence, string? Error, bool DiskFull, string? Note);
}
