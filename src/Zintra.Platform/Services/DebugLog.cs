namespace Zintra.Platform;

/// The developer's debug log. Lines carry no behaviour and never a password.
public interface IDebugLog
{
    void Write(string line);
}

public sealed class FileDebugLog : IDebugLog
{
    private readonly string path;
    private readonly Lock gate = new();
    private readonly TimeProvider clock;

    public FileDebugLog(string path, TimeProvider? clock = null)
    {
        this.path = path;
        this.clock = clock ?? TimeProvider.System;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public void Write(string line)
    {
        lock (gate)
        {
            try { File.AppendAllText(path, $"{clock.GetUtcNow():O} {line}{Environment.NewLine}"); }
            catch (IOException) { }
        }
    }
}

/// Keeps lines in memory, for tests and the headless host.
public sealed class MemoryLog : IDebugLog
{
    private readonly List<string> lines = [];
    private readonly Lock gate = new();
    public void Write(string line) { lock (gate) lines.Add(line); }
    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }
}
