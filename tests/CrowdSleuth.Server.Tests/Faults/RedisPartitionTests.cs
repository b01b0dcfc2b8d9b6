using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace CrowdSleuth.Server.Tests.Faults;

/// <summary>
/// The partition run of <c>bench/server/failover.sh</c>, in a network namespace of its own: a Redis primary in one
/// namespace, two replicas and three Sentinels in another, three server instances and a stream of signed uploads in
/// this one. nftables cuts the primary off from the replicas and the Sentinels (not from the instances) while the
/// uploads go on, heals after the Sentinels promoted a replica. No acknowledged upload may be lost, nothing but 200
/// and 503 may be answered, no rank read after an acknowledged upload may lag it, and uploads must be acknowledged
/// again within 10 s of the promotion (the old primary, still a primary in its own eyes, must not keep the
/// instances). Needs root (namespaces, nftables); skipped without it.
/// </summary>
[Collection(RealProcesses.Name)]
public sealed partial class RedisPartitionTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void A_primary_cut_off_from_its_replicas_and_Sentinels_loses_no_acknowledged_upload_and_the_promoted_one_takes_over()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && IsRoot(), "needs root on Linux: network namespaces and nftables");
        string[] tools = ["unshare", "ip", "nft", "redis-server", "redis-cli", "curl", "bc"];
        string[] missing = [.. tools.Where(t => !OnPath(t))];
        Skip.If(missing.Length > 0, "missing on PATH: " + string.Join(", ", missing));

        string root = RepositoryRoot();
        var info = new ProcessStartInfo("unshare")
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "-n", "bash", "-c", "ip link set lo up && exec bash bench/server/failover.sh" }) info.ArgumentList.Add(arg);
        info.Environment["PATH"] = Environment.GetEnvironmentVariable("PATH") + ":/usr/sbin:/sbin";
        info.Environment["PHASES"] = "partition";
        info.Environment["REPLICAS"] = "2";
        info.Environment["SKIP_THROUGHPUT"] = "1";
        info.Environment["PARTITION_SECONDS"] = "6";
        info.Environment["AFTER"] = "12";

        using var script = Process.Start(info)!;
        var stdout = script.StandardOutput.ReadToEndAsync();
        var stderr = script.StandardError.ReadToEndAsync();
        if (!script.WaitForExit(TimeSpan.FromMinutes(6)))
        {
            script.Kill(entireProcessTree: true);
            Assert.Fail("failover.sh did not finish in 6 minutes:\n" + stdout.Result + stderr.Result);
        }

        string text = stdout.Result;
        output.WriteLine(text);
        output.WriteLine(stderr.Result);
        Assert.True(script.ExitCode == 0, $"failover.sh exited {script.ExitCode}:\n{text}\n{stderr.Result}");
        Assert.Contains("### primary partitioned from replica and Sentinels", text);
        Assert.Contains("the Sentinels promoted", text);

        Match summary = Summary().Match(text);
        Assert.True(summary.Success, "no stream summary in:\n" + text);
        int acknowledged = int.Parse(summary.Groups["acked"].Value);
        Assert.True(acknowledged > 100, $"only {acknowledged} uploads were acknowledged:\n{text}");
        Assert.Equal(("0", "0", "0"), (summary.Groups["other"].Value, summary.Groups["lost"].Value, summary.Groups["stale"].Value));

        Match again = AcknowledgedAgain().Match(text);
        Assert.True(again.Success, "no time to the first acknowledgement after the promotion in:\n" + text);
        double seconds = double.Parse(again.Groups["s"].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(seconds < 10, $"uploads were acknowledged again only {seconds} s after the promotion:\n{text}");

        // Every answer was 200 or 503: a 403 here would be a claim lost with its upload.
        Match statuses = Statuses().Match(text);
        Assert.True(statuses.Success, "no status counts in:\n" + text);
        string[] seen = [.. statuses.Groups["list"].Value.Split(", ").Select(s => s.Split(':')[0])];
        Assert.All(seen, s => Assert.Contains(s, new[] { "200", "503" }));
    }

    [GeneratedRegex(@"acknowledged (?<acked>\d+); 503 \d+; other 5xx (?<other>\d+);.*stale reads (?<stale>\d+); lost acknowledged \(uid x instance\) (?<lost>\d+)")]
    private static partial Regex Summary();

    [GeneratedRegex(@"^uploads acknowledged again (?<s>[0-9.]+) s after the promotion", RegexOptions.Multiline)]
    private static partial Regex AcknowledgedAgain();

    [GeneratedRegex(@"^statuses: (?<list>.+)$", RegexOptions.Multiline)]
    private static partial Regex Statuses();

    private static bool IsRoot() =>
        File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal))?
            .Split('\t', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1) == "0";

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Concat(["/usr/sbin", "/sbin"]).Any(d => File.Exists(Path.Combine(d, tool)));

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "bench", "server", "failover.sh"))) return d.FullName;
        }

        throw new Xunit.Sdk.XunitException("bench/server/failover.sh not found above the test's folder");
    }
}
