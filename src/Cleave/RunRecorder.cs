namespace Cleave;

/// <summary>
/// Records what a scene's frames take in (see <see cref="Recording"/>) from the frame after it is made: to a file as
/// the run goes (<c>--record</c>), or in memory, from which a copy up to the latest frame can be kept at any time
/// (the window keeps lost runs so). Main thread.
/// </summary>
internal sealed class RunRecorder : IDisposable
{
    private readonly Scene _scene;
    private readonly Stream _stream;
    private readonly Recording.Writer _writer;
    private bool _detached;

    private RunRecorder(Scene scene, Stream stream, RunStart start)
    {
        _scene = scene;
        _stream = stream;
        _writer = new Recording.Writer(stream, start);
        scene.Recorder += _writer.Add;
    }

    /// <summary>Records to the file <paramref name="path"/>, made anew; an <see cref="IOException"/> says when it cannot be.</summary>
    public static RunRecorder ToFile(string path, Scene scene, RunStart start)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1 << 16);
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            throw new IOException($"The recording cannot be written to {Path.GetFullPath(path)} ({ex.Message}).", ex);
        }
        return new RunRecorder(scene, file, start);
    }

    public static RunRecorder InMemory(Scene scene, RunStart start) => new(scene, new MemoryStream(), start);

    /// <summary>Frames recorded so far.</summary>
    public int Frames => _writer.Frames;

    /// <summary>The whole recording up to the latest frame, as a file of its own (in memory only).</summary>
    public byte[] Copy() => [.. ((MemoryStream)_stream).ToArray(), .. _writer.End()];

    /// <summary>Stops recording and writes the recording's end.</summary>
    public void Finish()
    {
        Detach();
        _writer.Finish();
    }

    public void Dispose()
    {
        Detach();
        _writer.Dispose();
    }

    private void Detach()
    {
        if (_detached) return;
        _detached = true;
        _scene.Recorder -= _writer.Add;
    }
}
