using CrowdSleuth.ArtGen;

namespace CrowdSleuth.ContentBuilder;

/// <summary>Turns the content folder into the game's asset folder.</summary>
public static class ContentBuild
{
    /// <summary>Folders of the asset folder that a build rewrites; nothing else under the output is touched.</summary>
    static readonly string[] OwnedFolders = { "tables", "sprites", "sounds", "templates", "texts", "fonts", "icon" };

    /// <summary>
    /// Checks and writes everything; throws <see cref="ContentException"/> naming the file and row at the first
    /// problem. <paramref name="generateArt"/> writes sprites/ and sounds/ (the art generator unless a test gives
    /// another); the addresses the tables name are checked once it has written anything.
    /// </summary>
    public static void Run(string contentDir, string outDir, Action<string> log, Action<string, Action<string>>? generateArt = null)
    {
        generateArt ??= (dir, l) => ArtGenerator.Generate(dir, l);
        ContentSet content = ContentSet.Load(contentDir);
        ContentChecks.CheckSources(content);

        Directory.CreateDirectory(outDir);
        foreach (string folder in OwnedFolders)
        {
            string dir = Path.Combine(outDir, folder);
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }

        string tables = Path.Combine(outDir, "tables");
        Directory.CreateDirectory(tables);
        foreach (TableSource t in content.Tables)
        {
            File.WriteAllBytes(Path.Combine(tables, t.Schema.Name + ".bytes"), TableWriter.Write(t.Schema, t.Rows));
        }

        log($"tables: {content.Tables.Count()} written");

        generateArt(outDir, log);
        int art = CountFiles(Path.Combine(outDir, "sprites")) + CountFiles(Path.Combine(outDir, "sounds"));
        log($"art: {art} files");

        Copy(Path.Combine(contentDir, "fonts"), Path.Combine(outDir, "fonts"), "*");
        Copy(Path.Combine(contentDir, "templates"), Path.Combine(outDir, "templates"), "*.json");
        Copy(Path.Combine(contentDir, "texts"), Path.Combine(outDir, "texts"), "*.txt");
        log($"localised pictures: {LocalizedPictures.Render(content, contentDir, outDir)} drawn");

        if (art > 0)
        {
            ContentChecks.CheckAddresses(content, outDir);
            ContentChecks.CheckTemplates(outDir);
            ContentChecks.CheckUniqueAddresses(outDir);
            log("addresses: every sprite and sound the tables and templates name exists");
        }
        else
        {
            log("addresses: not checked, the art generator wrote nothing");
        }
    }

    static int CountFiles(string dir) => Directory.Exists(dir) ? Directory.EnumerateFiles(dir).Count() : 0;

    static void Copy(string from, string to, string pattern)
    {
        if (!Directory.Exists(from))
        {
            return;
        }

        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, pattern))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }
}
