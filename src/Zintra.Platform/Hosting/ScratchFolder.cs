namespace Zintra.Platform.Hosting;

/// A data folder for one run, removed after it: the run starts as a first run on a fresh
/// device and leaves nothing behind.
public sealed class ScratchFolder : IDisposable
{
    private ScratchFolder(string path) { Path = path; }

    public string Path { get; }

    public static ScratchFolder Create(string prefix) => new(Directory.CreateTempSubdirectory(prefix).FullName);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
