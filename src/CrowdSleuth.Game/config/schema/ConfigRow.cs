using System.Text;
using Google.FlatBuffers;

namespace CrowdSleuth.Game.Config.Schema;

/// <summary>
/// One row table of a configuration buffer. Slots beyond the row's vtable read as their defaults; every read
/// checks the buffer's bounds and fails with <see cref="ArgumentOutOfRangeException"/> when it leaves it.
/// </summary>
public readonly struct ConfigRow
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly Table table;
    readonly byte[] bytes;

    public ConfigRow(int position, ByteBuffer buffer, byte[] bytes)
    {
        table = new Table(position, buffer);
        this.bytes = bytes;
    }

    static int VtableOffset(int slot) => 4 + (2 * slot);

    public int GetInt(int slot, int defaultValue = 0)
    {
        int o = table.__offset(VtableOffset(slot));
        return o != 0 ? table.bb.GetInt(table.bb_pos + o) : defaultValue;
    }

    public float GetFloat(int slot, float defaultValue = 0f)
    {
        int o = table.__offset(VtableOffset(slot));
        return o != 0 ? table.bb.GetFloat(table.bb_pos + o) : defaultValue;
    }

    /// <summary>The string in <paramref name="slot"/>, or null when the row does not hold it.</summary>
    public string? GetString(int slot)
    {
        int o = table.__offset(VtableOffset(slot));
        if (o == 0)
        {
            return null;
        }

        ByteBuffer bb = table.bb;
        int start = table.__indirect(table.bb_pos + o);
        int length = bb.GetInt(start);
        if (length < 0 || start + 4 > bb.Length - length)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), $"string of {length} bytes at {start} lies outside the buffer");
        }

        // A strict decoder: a string slot that holds something else (a wrong or corrupted file) fails the load
        // instead of turning into garbage text.
        return StrictUtf8.GetString(bytes, start + 4, length);
    }
}
