namespace Zintra.Server.Tests.Support;

/// <summary>The system clock moved by a fixed span: for housekeeping run as if later.</summary>
public sealed class ShiftedTime(TimeSpan by) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + by;
}
