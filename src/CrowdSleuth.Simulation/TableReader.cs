using System.Buffers.Binary;

namespace CrowdSleuth.Simulation;

/// <summary>
/// Reads the built table files without the game's generated readers: a FlatBuffers root table whose slot 0 is the
/// vector of rows, each row a table of int fields read by slot (absent fields are 0).
/// </summary>
internal static class TableReader
{
    public readonly struct Row(byte[] buffer, int table, string file)
    {
        public int Int(int slot)
        {
            int field = FieldOffset(buffer, table, slot, file);
            return field == 0 ? 0 : ReadInt(buffer, table + field, file);
        }
    }

    public static T[] Rows<T>(byte[] buffer, string file, Func<Row, T> read)
    {
        int root = ReadInt(buffer, 0, file);
        int vectorField = FieldOffset(buffer, root, 0, file);
        if (vectorField == 0)
        {
            return [];
        }

        int at = root + vectorField;
        int vector = at + ReadInt(buffer, at, file);
        int count = ReadInt(buffer, vector, file);
        if (count < 0 || count > (buffer.Length - vector) / 4)
        {
            throw new SimContentException($"{file}: row count {count} does not fit the file");
        }

        var rows = new T[count];
        for (int i = 0; i < count; i++)
        {
            int element = vector + 4 + i * 4;
            rows[i] = read(new Row(buffer, element + ReadInt(buffer, element, file), file));
        }

        return rows;
    }

    static int FieldOffset(byte[] buffer, int table, int slot, string file)
    {
        int vtable = table - ReadInt(buffer, table, file);
        int vtableSize = ReadUShort(buffer, vtable, file);
        int entry = 4 + slot * 2;
        return entry + 2 > vtableSize ? 0 : ReadUShort(buffer, vtable + entry, file);
    }

    static int ReadInt(byte[] buffer, int at, string file) =>
        at >= 0 && at <= buffer.Length - 4
            ? BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(at))
            : throw new SimContentException($"{file}: offset {at} lies outside the file");

    static int ReadUShort(byte[] buffer, int at, string file) =>
        at >= 0 && at <= buffer.Length - 2
            ? BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(at))
            : throw new SimContentException($"{file}: offset {at} lies outside the file");
}
