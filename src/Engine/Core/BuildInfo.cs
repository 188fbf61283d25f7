using System.Reflection;

namespace Quillon.Orvane.Engine;

/// <summary>The game's version, one number for every part of it (set once, in Directory.Build.props).</summary>
public static class BuildInfo
{
    public static string Version { get; } =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v
            ? v.Split('+')[0]
            : "0.0.0";

    /// <summary>Compiled ahead of time to native code, or run on the just-in-time compiler.</summary>
    public static string Runtime => System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported ? "JIT" : "native AOT";
}
