namespace Orvane.Engine.Video;

/// <summary>
/// One ffmpeg child and the thread that reads its output in fixed-size chunks. The thread only fills
/// buffers handed between threads; the frame loop takes them. Disposing kills the child, which ends the
/// thread's read at once.
/// </summary>
internal abstract class DecoderWorker : IDisposable
{
    readonly RunningTool tool;
    readonly VideoInput input;
    readonly Thread thread;
    protected readonly CancellationTokenSource Cancel = new();
    volatile bool finished;
    volatile string? error;

    protected DecoderWorker(string ffmpeg, List<string> args, VideoInput input, string threadName)
    {
        this.input = input;
        tool = FfmpegTools.Start(ffmpeg, args);
        thread = new Thread(Run) { IsBackground = true, Name = threadName };
    }

    /// <summary>Call once the subclass is fully built: the thread reads from then on.</summary>
    protected void Begin() => thread.Start();

    /// <summary>The child's output ended (end of the video, or an error).</summary>
    public bool Finished => finished;

    /// <summary>Set when the child failed; a clean end leaves it null.</summary>
    public string? Error => error;

    /// <summary>The child's process id (tests check it is gone after a stop).</summary>
    public int ProcessId => tool.Id;

    /// <summary>Processor time of the child so far (for the benchmark).</summary>
    public TimeSpan ChildProcessorTime => tool.ProcessorTime;

    /// <summary>Reads chunks until the output ends or <paramref name="cancel"/> fires.</summary>
    protected abstract void ReadAll(Stream output, CancellationToken cancel);

    void Run()
    {
        try
        {
            ReadAll(tool.Output, Cancel.Token);
            if (!Cancel.IsCancellationRequested && !tool.ExitedWithSuccess)
                error = input.Redact(tool.ErrorText("ffmpeg stopped"));
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (IOException e)
        {
            if (!Cancel.IsCancellationRequested) error = input.Redact(e.Message);
        }
        finally { finished = true; }
    }

    /// <summary>Fills <paramref name="buffer"/> unless the stream ends first; returns the bytes read.</summary>
    protected static int ReadFull(Stream s, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = s.Read(buffer[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    /// <summary>Input options, then "-i" and the input, for one decoder.</summary>
    protected static List<string> BaseArgs(VideoInput input, IEnumerable<KeyValuePair<string, string>>? headers, double startSeconds)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-v", "error" };
        input.AddInputOptions(args, headers, startSeconds);
        return args;
    }

    public void Dispose()
    {
        Cancel.Cancel();
        tool.Dispose();
        if (thread.IsAlive && Thread.CurrentThread != thread) thread.Join(2000);
    }
}
