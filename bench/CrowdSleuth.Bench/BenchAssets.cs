namespace CrowdSleuth.Bench;

/// <summary>Finds the built asset folder (artifacts/assets) from the benchmark's working or base directory.</summary>
static class BenchAssets
{
    public static string Dir
    {
        get
        {
            foreach (string start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            {
                for (DirectoryInfo? d = new(start); d != null; d = d.Parent)
                {
                    string candidate = Path.Combine(d.FullName, "artifacts", "assets");
                    if (Directory.Exists(Path.Combine(candidate, "tables")))
                    {
                        return candidate;
                    }
                }
            }

            throw new DirectoryNotFoundException("Build the content first (dotnet build) so that artifacts/assets exists.");
        }
    }
}
