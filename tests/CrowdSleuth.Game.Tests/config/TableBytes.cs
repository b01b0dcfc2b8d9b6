using Google.FlatBuffers;

namespace CrowdSleuth.Game.Tests.Config;

/// <summary>
/// Writes small table buffers for tests, slot by slot, independently of the content builder. A row is a list of
/// (slot, value) with int, float or string values; a null string is left out, like an absent field.
/// </summary>
internal static class TableBytes
{
    public static byte[] Rows(params (int Slot, object? Value)[][] rows) => Build(rows, withData: true, identifier: null);

    public static byte[] WithIdentifier(string identifier, params (int Slot, object? Value)[][] rows) => Build(rows, withData: true, identifier);

    /// <summary>A root table without its Data field.</summary>
    public static byte[] NoData() => Build(Array.Empty<(int, object?)[]>(), withData: false, identifier: null);

    static byte[] Build((int Slot, object? Value)[][] rows, bool withData, string? identifier)
    {
        var fbb = new FlatBufferBuilder(256);
        var offsets = new int[rows.Length];
        for (int r = 0; r < rows.Length; r++)
        {
            var strings = new Dictionary<int, StringOffset>();
            foreach ((int slot, object? value) in rows[r])
            {
                if (value is string s)
                {
                    strings[slot] = fbb.CreateString(s);
                }
            }

            int slots = rows[r].Length == 0 ? 1 : rows[r].Max(f => f.Slot) + 1;
            fbb.StartTable(slots);
            foreach ((int slot, object? value) in rows[r])
            {
                switch (value)
                {
                    case int i:
                        fbb.AddInt(slot, i, 0);
                        break;
                    case float f:
                        fbb.AddFloat(slot, f, 0f);
                        break;
                    case string:
                        fbb.AddOffset(slot, strings[slot].Value, 0);
                        break;
                }
            }

            offsets[r] = fbb.EndTable();
        }

        int data = 0;
        if (withData)
        {
            fbb.StartVector(4, offsets.Length, 4);
            for (int r = offsets.Length - 1; r >= 0; r--)
            {
                fbb.AddOffset(offsets[r]);
            }

            data = fbb.EndVector().Value;
        }

        fbb.StartTable(1);
        if (withData)
        {
            fbb.AddOffset(0, data, 0);
        }

        int root = fbb.EndTable();
        if (identifier != null)
        {
            fbb.Finish(root, identifier);
        }
        else
        {
            fbb.Finish(root);
        }

        return fbb.SizedByteArray();
    }
}
