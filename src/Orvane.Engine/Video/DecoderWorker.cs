namespace Orvane.Engine.Video;

/// <summary>
/// One ffmpeg child and the thread that reads its output in fixed-size chunks. The thread starts the child
/// and only fills buffers handed between threads; the frame loop takes them. Starting a child and killing
/// it (forking, reaping) take tens of milliseconds each, so neither happens on the frame loop: disposing
/// ends the child on a worker, which ends the thread's read at once.
/// </summary>
internal abstract class DecoderWorker : IDisposable
{
    readonly string ffmpeg;
    readonly List<string> args;
    readonly VideoInput input;
    readonly Thread thread;
    readonly object gate = new();
    readonly ManualResetEventSlim startTried = new();
    RunningTool? tool;
    bool disposed;
    protected readonly CancellationTokenSource Cancel = new();
    volatile bool finished;
    volatile string? error;

    protected DecoderWorker(string ffmpeg, List<string> args, VideoInput input, string threadName)
    {
        this.ffmpeg = ffmpeg;
        this.args = args;
        this.input = input;
        thread = new Thread(Run) { IsBackground = true, Name = threadName };
    }

    /// <summary>Call once the subclass is fully built: the thread starts the child and reads from then on.</summary>
    protected void Begin() => thread.Start();

    /// <summary>The child's output ended (end of the video, or an error).</summary>
    public bool Finished => finished;

    /// <summary>Set when the child failed; a clean end leaves it null.</summary>
    public string? Error => error;

    /// <summary>The child's process id, once it is started (tests check it is gone after a stop); 0 if it never started.</summary>
    public int ProcessId
    {
        get
        {
            startTried.Wait(TimeSpan.FromSeconds(10));
            lock (gate) return tool?.Id ?? 0;
        }
    }

    /// <summary>Processor time of the child so far (for the benchmark).</summary>
    public TimeSpan ChildProcessorTime
    {
        get { lock (gate) return tool?.ProcessorTime ?? TimeSpan.Zero; }
    }

    /// <summary>Reads chunks until the output ends or <paramref name="cancel"/> fires.</summary>
    protected abstract void ReadAll(Stream output, CancellationToken cancel);

    void Run()
    {
        try
        {
            RunningTool child;
            try { child = FfmpegTools.Start(ffmpeg, args); }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                error = $"ffmpeg did not start: {e.Message}";
                return;
            }
            bool abandoned;
            lock (gate)
            {
                abandoned = disposed;
                if (!abandoned) tool = child;
            }
            if (abandoned)
            {
                child.Dispose(); // outside the lock: killing waits for the child
                return;
            }
            startTried.Set();
            ReadAll(child.Output, Cancel.Token);
            if (!Cancel.IsCancellationRequested && !child.ExitedWithSuccess)
                error = input.Redact(child.ErrorText("ffmpeg stopped"));
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (IOException e)
        {
            if (!Cancel.IsCancellationRequested) error = input.Redact(e.Message);
        }
        finally
        {
            startTried.Set();
            finished = true;
        }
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
        RunningTool? running;
        lock (gate)
        {
            disposed = true;
            running = tool;
        }
        if (running is not null) Task.Run(running.Dispose);
    }
}
