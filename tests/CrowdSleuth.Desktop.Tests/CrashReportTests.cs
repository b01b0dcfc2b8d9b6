using CrowdSleuth.Engine.Desktop;

namespace CrowdSleuth.Desktop.Tests;

public sealed class CrashReportTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "crowdsleuth-crash-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_crash_leaves_a_log_with_the_exception_and_a_failure_exit_code()
    {
        Exception error;
        try
        {
            throw new InvalidOperationException("frame went wrong");
        }
        catch (InvalidOperationException e)
        {
            error = e;
        }

        var stderr = new StringWriter();
        TextWriter previous = Console.Error;
        Console.SetError(stderr);
        int code;
        try
        {
            code = DesktopHost.ReportCrash(dir, error);
        }
        finally
        {
            Console.SetError(previous);
        }

        Assert.NotEqual(0, code);
        string log = Assert.Single(Directory.GetFiles(dir, "crash-*.log"));
        string text = File.ReadAllText(log);
        Assert.Contains("System.InvalidOperationException: frame went wrong", text);
        Assert.Contains(nameof(A_crash_leaves_a_log_with_the_exception_and_a_failure_exit_code), text); // the stack trace
        Assert.Contains(log, stderr.ToString());
    }

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
