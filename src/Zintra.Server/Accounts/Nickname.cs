using Zintra.Server.Endpoints;

namespace Zintra.Server.Accounts;

/// <summary>
/// The sign-up rules (not empty, at most 10 UTF-16 units, no blank), and no control or ill-formed
/// character: a nickname is written into line- and blank-separated replies such as the leaderboard.
/// </summary>
internal static class Nickname
{
    public const int MaxLength = 10;

    public static bool IsValid(string value) =>
        value.Length is > 0 and <= MaxLength && !value.Contains(' ') && RequestForm.IsPlainText(value);
}
