namespace Zintra.Platform.Ads;

/// What an ad load asks for: the child-directed tag and extra parameters.
public sealed record AdRequest(bool? ChildDirected, IReadOnlyDictionary<string, string> Extras)
{
    public sealed class Builder
    {
        private bool? childDirected;
        private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

        public Builder TagForChildDirectedTreatment(bool flag) { childDirected = flag; return this; }
        public Builder AddExtra(string key, string value) { extras[key] = value; return this; }
        public AdRequest Build() => new(childDirected, new Dictionary<string, string>(extras));
    }
}

public enum AdKind { Interstitial, Banner, Rewarded }

public enum AdSize { Banner }

public enum AdPosition { Bottom, Top }

public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}
