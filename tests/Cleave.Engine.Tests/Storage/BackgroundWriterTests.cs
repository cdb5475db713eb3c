/*
 * Checks that a background writer merges waiting work, reports results only on request, and
 * empties its queue on closing. The tests hand over work with Replace and Append, use Flush to
 * wait until it is done, and then read the files in a temporary folder. The Fault hook is called
 * for a write with its path and can stall it or make it fail.
 */
namespace Cleave.Engine.Tests.Storage;

/// <summary>
/// The writer's order and batching, made deterministic by holding its thread inside a write (the fault hook blocks
/// until the test lets it go).
/// </summary>
public sealed class BackgroundWriterTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cleave-writer").FullName;
    private readonly BackgroundWriter _writer = new();

    public void Dispose()
    {
        // The writer goes first, because a write still under way could get in the way of deleting
        // the folder.
        _writer.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void WritesHandedOverDuringAWrite_AreWrittenTogetherNext_NewestContentWinning_AppendsJoined_InOrder()
    {
        var record = Path.Combine(_dir, "data", "record.json");
        var lines = Path.Combine(_dir, "analytics", "lines.jsonl");
        var started = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        var written = new List<string>();
        _writer.Fault = (path, _) =>
        {
            // The hook runs on the writer's thread, so the list is locked. Only the first write
            // blocks, as later ones find the event already set.
            lock (written) written.Add(Path.GetFileName(path));
            if (!started.IsSet)
            {
                started.Set();
                release.Wait();
            }
        };

        _writer.Replace(record, "1");
        // By now "1" has left the queue. Without this wait, "2" or "3" could replace it there, and
        // the record would be written once, not twice.
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        _writer.Replace(record, "2");
        _writer.Append(lines, "a\n");
        _writer.Replace(record, "3");
        _writer.Append(lines, "b\n");
        release.Set();
        _writer.Flush();

        Assert.Equal("3", File.ReadAllText(record));
        Assert.Equal("a\nb\n", File.ReadAllText(lines));
        Assert.Equal(["record.json", "record.json", "lines.jsonl"], written); // "1", then "3" (not "2"), then both lines at once
    }

    [Fact]
    public void Outcomes_ReachTheOwnersThread_OnlyWhenDelivered_AndAFailedWriteLeavesTheOldFile()
    {
        var record = Path.Combine(_dir, "record.json");
        File.WriteAllText(record, "old");
        var heard = new List<string>();
        _writer.Fault = (_, _) => throw new IOException("No space left on device");
        _writer.Replace(record, "new", failure => heard.Add(failure?.Message ?? "written"));
        // Flush waits for the write but does not run the callback, so nothing has been heard yet
        // even though the write has failed.
        _writer.Flush();
        Assert.Empty(heard);
        _writer.DeliverOutcomes();
        Assert.Equal(["No space left on device"], heard);
        Assert.Equal("old", File.ReadAllText(record));

        _writer.Fault = null;
        // The callback gets null on success, which is logged as "written".
        _writer.Replace(record, "new", failure => heard.Add(failure?.Message ?? "written"));
        _writer.Flush();
        _writer.DeliverOutcomes();
        Assert.Equal(["No space left on device", "written"], heard);
        Assert.Equal("new", File.ReadAllText(record));
    }

    [Fact]
    public void Close_WritesWhatWasHandedOver_ThenTakesNoMore()
    {
        var record = Path.Combine(_dir, "record.json");
        _writer.Replace(record, "last");
        _writer.Close();
        Assert.Equal("last", File.ReadAllText(record));
        // After closing, a write is dropped without an exception, and Flush still returns.
        _writer.Replace(record, "after");
        _writer.Flush();
        Assert.Equal("last", File.ReadAllText(record));
    }
}
