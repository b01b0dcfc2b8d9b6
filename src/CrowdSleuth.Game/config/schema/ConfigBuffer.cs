using Google.FlatBuffers;

namespace CrowdSleuth.Game.Config.Schema;

/// <summary>
/// The root table of a configuration file: a plain buffer (no size prefix; an identifier at bytes 4 to 7 is
/// neither required nor checked) whose root holds the vector of rows in slot 0.
/// </summary>
public readonly struct ConfigBuffer
{
    /// <summary>Slot of the root's <c>Data</c> vector.</summary>
    public const int SLOT_DATA = 0;

    readonly Table root;
    readonly byte[] bytes;

    ConfigBuffer(Table root, byte[] bytes)
    {
        this.root = root;
        this.bytes = bytes;
    }

    /// <summary>Opens the root table at position 0.</summary>
    public static ConfigBuffer Open(byte[] bytes)
    {
        var bb = new ByteBuffer(bytes);
        return new ConfigBuffer(new Table(bb.GetInt(0), bb), bytes);
    }

    /// <summary>Number of rows; 0 when the root has no <c>Data</c>.</summary>
    public int RowCount
    {
        get
        {
            int o = root.__offset(4 + (2 * SLOT_DATA));
            if (o == 0)
            {
                return 0;
            }

            int length = root.__vector_len(o);
            if (length < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(RowCount), $"row count {length} is negative");
            }

            return length;
        }
    }

    /// <summary>Row <paramref name="index"/> of <c>Data</c>, in file order.</summary>
    public ConfigRow Row(int index)
    {
        int o = root.__offset(4 + (2 * SLOT_DATA));
        int element = root.__vector(o) + (index * 4);
        return new ConfigRow(root.__indirect(element), root.bb, bytes);
    }
}
