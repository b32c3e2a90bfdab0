using System.Security.Cryptography;

namespace CandyWorks.Engine.Storage;

/// <summary>How the latest finished write through a <see cref="OrderedFileWriter"/> ended, and how many requests are finished.</summary>
/// <param name="Finished">Requests finished so far (a request replaced by a newer one counts as finished with it).</param>
/// <param name="State">How the latest finished write ended.</param>
/// <param name="Problem">Why it failed; empty when it did not.</param>
public readonly record struct FileWriteOutcome(long Finished, FileWriteState State, string Problem);

/// <summary>How a write through a <see cref="OrderedFileWriter"/> ended.</summary>
public enum FileWriteState
{
    /// <summary>Nothing has been written yet.</summary>
    None,

    /// <summary>The file on disk holds what was asked for (written, or already there).</summary>
    Written,

    /// <summary>The write failed; the file is as it was before it.</summary>
    Failed,
}

/// <summary>
/// Writes one data file (the save) through <see cref="AtomicFile"/> on a pool thread, so the
/// frame that asks for a write does not wait for the disk. Only the latest request waiting to be
/// written counts: a newer one replaces an older one that has not started, and requests are written
/// in the order they were made, so a later save never loses to an earlier one. A request whose
/// bytes are those the file already holds is not written again, so the backup kept beside the file
/// stays one save older rather than becoming a copy of it. <see cref="WaitForWrites"/> (at a loss of
/// focus and at quit) returns once every request made before it is on disk or has failed.
/// </summary>
public sealed class OrderedFileWriter
{
    private readonly object _gate = new();
    private readonly string _path;
    private bool _working;
    private Request? _waiting;
    private long _requested;
    private long _finished;
    private byte[]? _onDisk;
    private FileWriteState _state;
    private string _problem = string.Empty;

    public OrderedFileWriter(string path) => _path = Path.GetFullPath(path);

    /// <summary>How the latest finished write ended (read once a frame by the store: no allocation).</summary>
    public FileWriteOutcome Outcome
    {
        get
        {
            lock (_gate)
            {
                return new FileWriteOutcome(_finished, _state, _problem);
            }
        }
    }

    /// <summary>Number of requests not yet finished.</summary>
    public long Outstanding
    {
        get
        {
            lock (_gate)
            {
                return _requested - _finished;
            }
        }
    }

    /// <summary>Tells the queue what the file holds now (read at start), so the same bytes are not written again.</summary>
    public void Remember(ReadOnlySpan<byte> bytes)
    {
        var hash = SHA256.HashData(bytes);
        lock (_gate)
        {
            _onDisk = hash;
        }
    }

    /// <summary>Forgets what the file holds: the next request is written whatever it holds.</summary>
    public void Forget()
    {
        lock (_gate)
        {
            _onDisk = null;
        }
    }

    /// <summary>
    /// Asks for <paramref name="bytes"/> to be written (the array must not change afterwards), keeping the
    /// previous file as <paramref name="backupPath"/> when given. Returns at once.
    /// </summary>
    public void Write(byte[] bytes, string? backupPath)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (_gate)
        {
            _requested++;
            // A waiting request that has not started is simply replaced: only the newest record matters.
            _waiting = new Request(bytes, backupPath, _requested);
            if (!_working)
            {
                _working = true;
                ThreadPool.UnsafeQueueUserWorkItem(static queue => queue.Work(), this, preferLocal: false);
            }
        }
    }

    /// <summary>Waits until every request made so far is written or has failed.</summary>
    public void WaitForWrites()
    {
        lock (_gate)
        {
            var target = _requested;
            while (_finished < target)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    private void Work()
    {
        while (true)
        {
            Request request;
            byte[]? known;
            lock (_gate)
            {
                if (_waiting is null)
                {
                    // Nothing more to write: the pool thread goes back; the next request queues another.
                    _working = false;
                    return;
                }

                request = _waiting;
                _waiting = null;
                known = _onDisk;
            }

            var hash = SHA256.HashData(request.Bytes);
            FileWriteState state;
            var problem = string.Empty;
            if (known is not null && hash.AsSpan().SequenceEqual(known) && File.Exists(_path) && new FileInfo(_path).LinkTarget is null)
            {
                state = FileWriteState.Written;
            }
            else
            {
                try
                {
                    AtomicFile.WriteAllBytes(_path, request.Bytes, request.BackupPath);
                    state = FileWriteState.Written;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    state = FileWriteState.Failed;
                    problem = e.Message;
                }
            }

            lock (_gate)
            {
                if (state == FileWriteState.Written)
                {
                    _onDisk = hash;
                }

                _state = state;
                _problem = problem;
                // Requests replaced while this one was waiting are finished by it.
                _finished = request.Sequence;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private sealed record Request(byte[] Bytes, string? BackupPath, long Sequence);
}
