using System.Reflection;

namespace Zintra.Platform;

/// What the build stamped on the game: every assembly of one build carries the same version.
public static class BuildInfo
{
    public static string Version { get; } = Read(typeof(BuildInfo).Assembly);

    internal static string Read(Assembly assembly)
    {
        var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? assembly.GetName().Version?.ToString(3) ?? "";
        // Tools that stamp a commit add it after a '+'; players see the version alone.
        var plus = text.IndexOf('+');
        return plus < 0 ? text : text[..plus];
    }
}
