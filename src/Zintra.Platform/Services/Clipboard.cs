namespace Zintra.Platform;

/// The system clipboard, for text a player pastes elsewhere.
public interface IClipboard
{
    /// False when the text could not be put on the clipboard.
    bool SetText(string text);
}

/// A clipboard of the run alone, for hosts without a system one (headless runs, tests).
public sealed class MemoryClipboard : IClipboard
{
    /// The last text set, or null.
    public string? Text { get; private set; }

    public bool SetText(string text)
    {
        Text = text;
        return true;
    }
}
