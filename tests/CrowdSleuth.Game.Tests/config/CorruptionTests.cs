using CrowdSleuth.Engine;
using CrowdSleuth.Game.Config;

namespace CrowdSleuth.Game.Tests.Config;

/// <summary>Damaged copies of the real table files: the load either succeeds or fails as a table error, never otherwise.</summary>
public class CorruptionTests
{
    static byte[] Real(string name) => File.ReadAllBytes(Path.Combine(HostOptions.DefaultAssetsDir, "tables", name + ".bytes"));

    public static TheoryData<string> Tables => new() { "LanguageConfig", "FaceConfig", "LevelPowerConfig" };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_truncation_and_byte_flip_is_a_table_error_or_loads(string name)
    {
        byte[] real = Real(name);
        var cases = new List<byte[]>();
        for (int n = 0; n < real.Length; n += 3)
        {
            cases.Add(real[..n]);
        }

        var random = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            byte[] damaged = (byte[])real.Clone();
            damaged[random.Next(damaged.Length)] ^= (byte)(1 << random.Next(8));
            cases.Add(damaged);
        }

        using var host = TableWorld.RealContent();
        var unexpected = new List<string>();
        int failed = 0;
        foreach (byte[] bytes in cases)
        {
            // A fresh world per case, as a damaged file would meet at start-up.
            host.Services.Remove<LanguageConfigTable>();
            host.Services.Remove<FaceConfigTable>();
            host.Services.Remove<LevelPowerConfigTable>();
            Action load = name switch
            {
                "LanguageConfig" => () => LanguageConfigTable.Inst.OnDataLoaded(bytes),
                "FaceConfig" => () => FaceConfigTable.Inst.OnDataLoaded(bytes),
                _ => () => LevelPowerConfigTable.Inst.OnDataLoaded(bytes),
            };
            try
            {
                load();
            }
            catch (ConfigTableException)
            {
                failed++;
            }
            catch (Exception e)
            {
                unexpected.Add(e.GetType().Name + ": " + e.Message);
            }
        }

        Assert.Empty(unexpected);
        Assert.InRange(failed, real.Length / 3, cases.Count); // every truncation fails: the end of a buffer holds the first row written
    }
}
