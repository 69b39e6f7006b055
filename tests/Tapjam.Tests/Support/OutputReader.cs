namespace Tapjam.Tests.Support;

/// <summary>
/// Reads one redirected stream of a started process line by line, on a thread of its own. Process's own line
/// events run on the thread pool, which the suite's blocking tests can fill: then lines arrive seconds late, or
/// not before the process ends, and a test that waits for a line (or times it) takes the program for silent.
/// </summary>
public sealed class OutputReader
{
    readonly Thread _thread;

    OutputReader(Thread thread) => _thread = thread;

    /// <summary>Passes each line of <paramref name="stream"/> to <paramref name="line"/> as it comes, on the reading thread.</summary>
    public static OutputReader Follow(StreamReader stream, Action<string> line)
    {
        var thread = new Thread(() =>
        {
            try
            {
                while (stream.ReadLine() is { } text) line(text);
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        })
        { IsBackground = true, Name = "process output" };
        thread.Start();
        return new OutputReader(thread);
    }

    /// <summary>Waits until the stream has ended (the process, and whatever it started, closed it).</summary>
    public bool WaitForEnd(TimeSpan limit) => _thread.Join(limit);
}
