using System.Text;

namespace Cleave.Engine.Storage;

/// <summary>
/// Writes files on a thread of its own, so that the game thread never waits for the disk. A write is handed over at
/// once and taken up as soon as the thread is free; writes handed over while another is under way are written
/// together next: a file's newest content replaces one still waiting (the older one would be overwritten anyway),
/// and text to append joins the text still waiting for that file. Writes are made in the order they were first
/// handed over, so a file's stored states follow each other in order. Replacements are atomic
/// (<see cref="TextFiles.WriteAtomic(string, byte[])"/>).
/// <para>How a write went is kept until the owner's thread takes it (<see cref="DeliverOutcomes"/>): the callback
/// given with the write then runs on that thread. <see cref="Flush"/> blocks until everything handed over before it
/// is written (tests, and the end of the program); <see cref="Close"/> does the same and then takes no more.</para>
/// </summary>
public sealed class BackgroundWriter : IDisposable
{
    private sealed class Job(string path, bool append)
    {
        public readonly string Path = path;
        public readonly bool Append = append;
        public readonly StringBuilder Text = new();
        public Action<Exception?>? Done;
    }

    private readonly object _gate = new();
    private readonly List<Job> _waiting = [];
    private readonly List<(Action<Exception?> done, Exception? failure)> _outcomes = [];
    private Thread? _thread;
    private long _handed, _written;
    private bool _closed;
    private volatile Action<string, FileAccess>? _fault;

    /// <summary>
    /// Failure injection for tests: called on the writer's thread with the path before every write, and an exception
    /// it throws is that write's failure. Permissions cannot make a disk fail for a test that runs as root; this can.
    /// </summary>
    public Action<string, FileAccess>? Fault
    {
        get => _fault;
        set => _fault = value;
    }

    /// <summary>Hands over a file's whole new content; <paramref name="done"/> hears how the write went.</summary>
    public void Replace(string path, string content, Action<Exception?>? done = null) => Hand(path, false, content, done);

    /// <summary>Hands over text to add to the end of a file (made, with its folder, when missing).</summary>
    public void Append(string path, string text, Action<Exception?>? done = null) => Hand(path, true, text, done);

    private void Hand(string path, bool append, string text, Action<Exception?>? done)
    {
        lock (_gate)
        {
            if (_closed) return;
            var job = _waiting.Find(j => j.Path == path && j.Append == append);
            if (job == null) _waiting.Add(job = new Job(path, append));
            if (!append) job.Text.Clear();
            job.Text.Append(text);
            if (done != null) job.Done = done;
            _handed++;
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Background writer" };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until every write handed over so far has been made (or has failed).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            long target = _handed;
            while (_written < target) Monitor.Wait(_gate);
        }
    }

    /// <summary>Runs, on the calling thread, the callbacks of the writes that have ended since the last call.</summary>
    public void DeliverOutcomes()
    {
        List<(Action<Exception?> done, Exception? failure)> outcomes;
        lock (_gate)
        {
            if (_outcomes.Count == 0) return;
            outcomes = [.. _outcomes];
            _outcomes.Clear();
        }
        foreach (var (done, failure) in outcomes) done(failure);
    }

    /// <summary>Writes what was handed over, then takes no more writes and ends the thread.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        Flush();
        _thread?.Join();
    }

    public void Dispose() => Close();

    private void Run()
    {
        while (true)
        {
            List<Job> batch;
            long upTo;
            lock (_gate)
            {
                while (_waiting.Count == 0 && !_closed) Monitor.Wait(_gate);
                if (_waiting.Count == 0) return;
                batch = [.. _waiting];
                _waiting.Clear();
                upTo = _handed;
            }
            var ended = new List<(Action<Exception?>, Exception?)>();
            foreach (var job in batch)
            {
                var failure = Write(job);
                if (job.Done != null) ended.Add((job.Done, failure));
            }
            lock (_gate)
            {
                _outcomes.AddRange(ended);
                _written = upTo;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private Exception? Write(Job job)
    {
        try
        {
            _fault?.Invoke(job.Path, FileAccess.Write);
            if (job.Append) TextFiles.Append(job.Path, job.Text.ToString());
            else TextFiles.WriteAtomic(job.Path, job.Text.ToString());
            return null;
        }
        catch (Exception ex)
        {
            // Whatever goes wrong with one file is that write's outcome; the thread goes on with the others.
            return ex;
        }
    }
}
