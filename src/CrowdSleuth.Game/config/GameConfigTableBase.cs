using System.Globalization;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.Game.Config;

/// <summary>
/// Base of the thirteen table classes: one instance per class and host, a load that fetches the file whose
/// address is <see cref="tableName"/> and converts it, and the helpers the conversions share.
/// </summary>
public abstract class GameConfigTableBase<T> where T : GameConfigTableBase<T>, new()
{
    /// <summary>The table of the running host, created on first use.</summary>
    public static T Inst => GameHost.Require().Services.GetOrCreate<T>();

    /// <summary>Asset address of the table's file.</summary>
    public virtual string tableName => "UnOverride";

    /// <summary>Converts the file's rows into records. The base does nothing.</summary>
    public virtual void OnDataLoaded(byte[] bytes)
    {
    }

    /// <summary>
    /// Fetches the table's bytes and converts them. Completes once every row is in the table, or fails with the
    /// error that stopped it (the platform's error for a missing file, <see cref="ConfigTableException"/> for a
    /// bad one); either way the failure is logged with the table's name and the rows read before it stay.
    /// </summary>
    public async Task LoadConfigTable()
    {
        GameHost host = GameHost.Require();
        string name = tableName;
        try
        {
            byte[] bytes = await host.Assets.LoadAsync<byte[]>(name);
            OnDataLoaded(bytes);
        }
        catch (Exception e)
        {
            Log.Error("Table {0} failed to load: {1}", name, e.Message);
            throw;
        }

        Log.Info("Table {0} Loaded!", name);
    }

    /// <summary>
    /// Comma-separated integers: null for an absent or empty text, otherwise every piece that parses as a
    /// decimal 32-bit integer (white space and a sign allowed), in order; pieces that do not parse are skipped.
    /// </summary>
    public static int[]? ParseIntArray(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }

        var values = new List<int>();
        foreach (string piece in str.Split(','))
        {
            if (int.TryParse(piece, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            {
                values.Add(v);
            }
        }

        return values.ToArray();
    }

    /// <summary>
    /// Opens the buffer and hands every row, in file order, to <paramref name="convert"/>. A read outside the
    /// buffer or a conversion error stops at that row with a <see cref="ConfigTableException"/>.
    /// </summary>
    protected void ReadRows(byte[] bytes, Action<ConfigRow> convert)
    {
        ConfigBuffer buffer;
        int count;
        try
        {
            buffer = ConfigBuffer.Open(bytes);
            count = buffer.RowCount;
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidDataException)
        {
            throw new ConfigTableException(tableName, -1, e);
        }

        for (int i = 0; i < count; i++)
        {
            try
            {
                convert(buffer.Row(i));
            }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidDataException)
            {
                throw new ConfigTableException(tableName, i, e);
            }
        }
    }

    /// <summary>Inserts a record under its identifier; a repeated identifier fails the load.</summary>
    protected static void Insert<TData>(Dictionary<int, TData> dict, int id, TData data)
    {
        if (!dict.TryAdd(id, data))
        {
            throw new InvalidDataException($"duplicate ID {id}");
        }
    }
}
