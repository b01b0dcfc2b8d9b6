if (args.Length > 0 && args[0] == "verify")
{
    CrowdSleuth.Bench.VerifierTiming.Run();
    return;
}

BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
