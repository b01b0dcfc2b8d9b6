/*
 * Reads --content and --out in either order, makes both paths absolute and passes them to
 * ContentBuild.Run with a callback that prints its messages. The exit code is 0 on success, 1 when
 * a ContentException stops the build and 2 for a bad command line; other exceptions are not caught
 * here.
 */
using CrowdSleuth.ContentBuilder;

// CrowdSleuth.ContentBuilder --content <repo>/content --out <assets dir>
string? content = null;
string? output = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard requires a following value, so a trailing "--content" drops to the default
        // case and exits with 2. The ++i consumes the value, which keeps the loop from reading it
        // as an argument.
        case "--content" when i + 1 < args.Length:
            content = args[++i];
            break;
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        default:
            Console.Error.WriteLine($"unknown argument \"{args[i]}\"");
            Console.Error.WriteLine("usage: CrowdSleuth.ContentBuilder --content <content dir> --out <assets dir>");
            return 2;
    }
}

if (content == null || output == null)
{
    Console.Error.WriteLine("usage: CrowdSleuth.ContentBuilder --content <content dir> --out <assets dir>");
    return 2;
}

try
{
    ContentBuild.Run(Path.GetFullPath(content), Path.GetFullPath(output), line => Console.WriteLine("content: " + line));
    return 0;
}
catch (ContentException e)
{
    Console.Error.WriteLine("content error: " + e.Message);
    return 1;
}
