using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Halvo;

/// <summary>
/// Appends log lines to a file from a background writer, so a slow disk never holds up the frame.
/// Lines are flushed as soon as the writer has drained what is queued. The previous run's file is
/// kept beside the new one with the suffix ".prev".
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const int MaxQueuedLines = 10_000;

    private readonly BlockingCollection<string> _queue = new(MaxQueuedLines);
    private readonly Func<DateTimeOffset>? _clock;
    private readonly Thread _writerThread;
    private readonly StreamWriter _writer;
    private readonly object _drainGate = new();
    private long _queued;
    private long _written;
    private long _dropped;
    private int _disposed;

    /// <param name="path">The log file; its folder is created when missing.</param>
    /// <param name="clock">Wall clock for the time stamp of each line; no stamp without one.</param>
    public FileLogSink(string path, Func<DateTimeOffset>? clock = null)
    {
        Path = path;
        _clock = clock;
        string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        if (File.Exists(path))
            File.Move(path, path + ".prev", overwrite: true);

        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(false));
        _writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "log file writer" };
        _writerThread.Start();
        // the writer is a background thread: without this the last lines would die with the process
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string Path { get; }

    /// <summary>Lines thrown away because the writer fell too far behind.</summary>
    public long DroppedLines => Interlocked.Read(ref _dropped);

    public void Write(LogChannel channel, string text, object? context)
    {
        if (Volatile.Read(ref _disposed) != 0)
            return;

        var sb = new StringBuilder(text.Length + 40);
        if (_clock != null)
            sb.Append(_clock().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(' ');
        sb.Append(channel switch
        {
            LogChannel.Warning => "WARN  ",
            LogChannel.Error => "ERROR ",
            _ => "      ",
        });
        sb.Append(text);

        try
        {
            if (_queue.TryAdd(sb.ToString()))
                Interlocked.Increment(ref _queued);
            else
                Interlocked.Increment(ref _dropped);
        }
        catch (InvalidOperationException)
        {
            // disposed between the check and the add
        }
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) until every line queued so far is on disk.</summary>
    public bool Flush(TimeSpan timeout)
    {
        long target = Interlocked.Read(ref _queued);
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_drainGate)
        {
            while (Interlocked.Read(ref _written) < target)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !_writerThread.IsAlive)
                    return false;
                Monitor.Wait(_drainGate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        _queue.CompleteAdding();
        _writerThread.Join(TimeSpan.FromSeconds(2));
        _queue.Dispose();
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    private void WriteLoop()
    {
        try
        {
            foreach (string line in _queue.GetConsumingEnumerable())
            {
                _writer.WriteLine(line);
                long written = 1;
                while (_queue.TryTake(out string? more))
                {
                    _writer.WriteLine(more);
                    written++;
                }
                _writer.Flush();
                lock (_drainGate)
                {
                    Interlocked.Add(ref _written, written);
                    Monitor.PulseAll(_drainGate);
                }
            }
        }
        catch (IOException)
        {
            // a full or vanished disk ends file logging; the console still has every line
        }
        finally
        {
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
            }
            lock (_drainGate)
                Monitor.PulseAll(_drainGate);
        }
    }
}
