using System.Text;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.App;

/// <summary>
/// The development log on disk: one line per entry, <c>LEVEL: text</c> with LEVEL one of info, warning
/// or error, flushed as it is written so nothing is lost when the process dies. Lines written before
/// the world exists (start-up failures) go through <see cref="Write"/>. Multi-line texts (a stack trace)
/// are kept as continuation lines indented by two spaces, so each entry still starts with its level.
/// A line written again and again (a state logged every frame) is written once; when another line comes,
/// or the file is closed, one line says how often it came again: "(the last line repeated N times)".
/// </summary>
public sealed class DevLogFile : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private bool _disposed;
    private LogLevel _lastLevel;
    private string? _lastText;
    private long _repeats;

    private DevLogFile(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    public string Path { get; }

    /// <summary>Opens (and empties) the file; false with a plain reason when it cannot be written.</summary>
    public static bool TryOpen(string path, out DevLogFile? log, out string? error)
    {
        log = null;
        error = null;
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            log = new DevLogFile(full, writer);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"The development log {path} cannot be written: {e.Message}";
            return false;
        }
    }

    public static string Format(LogLevel level, string text)
    {
        var body = text.Replace("\r\n", "\n").TrimEnd('\n').Replace("\n", "\n  ");
        return $"{Head(level)}: {body}";
    }

    private static string Head(LogLevel level) => level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };

    /// <summary>Writes <see cref="Format"/>'s line; a one-line text (nearly all are) goes out in its parts,
    /// with no string made for it: a state line that alternates with another is written again and again.</summary>
    private void WriteEntry(LogLevel level, string text)
    {
        if (text.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            _writer.WriteLine(Format(level, text));
            return;
        }
        _writer.Write(Head(level));
        _writer.Write(": ");
        _writer.WriteLine(text);
    }

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                if (level == _lastLevel && text == _lastText)
                {
                    _repeats++;
                    return;
                }
                FlushRepeats();
                _lastLevel = level;
                _lastText = text;
                WriteEntry(level, text);
            }
            catch (IOException)
            {
                // a full disk must not end the game; the line is lost
            }
        }
    }

    /// <summary>The line that tells how often the line before it came again.</summary>
    public static string RepeatLine(long times) => $"(the last line repeated {times} times)";

    private void FlushRepeats()
    {
        if (_repeats == 0) return;
        // RepeatLine's text, in its parts
        Span<char> digits = stackalloc char[20];
        _repeats.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        _writer.Write(Head(_lastLevel));
        _writer.Write(": (the last line repeated ");
        _writer.Write(digits[..n]);
        _writer.WriteLine(" times)");
        _repeats = 0;
    }

    /// <summary>Sends every line of <paramref name="log"/> to this file from now on.</summary>
    public void Attach(DevLog log) => log.AddSink(Write);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            try
            {
                FlushRepeats();
                _writer.Dispose();
            }
            catch (IOException) { }
        }
    }
}
