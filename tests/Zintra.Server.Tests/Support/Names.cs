namespace Zintra.Server.Tests.Support;

public static class Names
{
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>A fresh nickname of 10 characters (the longest allowed).</summary>
    public static string Nickname() => "t" + Random(9);

    public static string Room() => "r" + Random(12);

    /// <summary>A room number as matchmaking draws it: 20 digits from 1 to 9.</summary>
    public static string MatchmakingRoom() =>
        string.Concat(Enumerable.Range(0, 20).Select(_ => (char)('1' + System.Random.Shared.Next(9))));

    public static string Random(int length) =>
        string.Concat(Enumerable.Range(0, length).Select(_ => Alphabet[System.Random.Shared.Next(Alphabet.Length)]));
}
