namespace CrowdSleuth.Desktop.Tests;

/// <summary>The test assembly run as a program: the child process of <see cref="DamagedFontTests"/>.</summary>
public static class ChildEntry
{
    public static int Main(string[] args) => args.Length > 0 && args[0] == FontProbe.Verb ? FontProbe.Run(args[1..]) : 2;
}
