namespace CrowdSleuth.Game.Config.Schema;

/// <summary>A row reader (generated from the table schema) that opens a row of its table.</summary>
public interface IConfigRow<TSelf>
    where TSelf : struct, IConfigRow<TSelf>
{
    static abstract TSelf Open(ConfigRow row);
}
