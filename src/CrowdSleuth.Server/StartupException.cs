namespace CrowdSleuth.Server;

/// <summary>
/// The server cannot start for a reason an operator must fix (a damaged or foreign file, a data
/// dir held by another server). The message is one line naming the file and the fault.
/// </summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The board file is damaged; <c>Leaderboard:Recover=true</c> moves it aside and starts empty.</summary>
public sealed class DamagedBoardException(string path, string problem, Exception? inner = null)
    : Exception($"{path}: {problem}", inner)
{
    public string FilePath { get; } = path;
}

/// <summary>The board file is missing or empty while the files beside it say that it held players.</summary>
public sealed class MissingBoardException(string path, string problem) : Exception($"{path}: {problem}")
{
    public string FilePath { get; } = path;
}
