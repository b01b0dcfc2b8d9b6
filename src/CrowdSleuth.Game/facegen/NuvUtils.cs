using System.Globalization;
using System.Text;

namespace CrowdSleuth.Game.FaceGen;

/// <summary>In-place shuffles of a stretch of a list or array, and text forms of lists and tables for logging.</summary>
public static class NuvUtils
{
    const int TEXT_CAPACITY = 1024;

    /// <summary>The shuffle generator of the running host.</summary>
    public static ShuffleRandom rand => RangeRandom.For<ShuffleRandom>();

    /// <summary>Seeds the running host's shuffle generator (tests).</summary>
    public static void Seed(int seed) => rand.Seed(seed);

    /// <summary>
    /// Fisher–Yates over positions <paramref name="start"/> to <paramref name="end"/>, both included (an end past
    /// the list is cut to its last position): exactly end − start + 1 draws; nothing outside the stretch moves.
    /// </summary>
    public static void RandomShuffleList<T>(List<T> list, int start, int end)
    {
        if (end >= list.Count)
        {
            end = list.Count - 1;
        }

        CheckStart(start, end);
        ShuffleRandom r = rand;
        for (int i = end; i >= start; i--)
        {
            int j = r.Range(start, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>As <see cref="RandomShuffleList{T}"/>, on an array.</summary>
    public static void RandomShuffleArray<T>(T[] array, int start, int end)
    {
        if (end >= array.Length)
        {
            end = array.Length - 1;
        }

        CheckStart(start, end);
        ShuffleRandom r = rand;
        for (int i = end; i >= start; i--)
        {
            int j = r.Range(start, i + 1);
            (array[i], array[j]) = (array[j], array[i]);
        }
    }

    static void CheckStart(int start, int end)
    {
        if (start < 0 && end >= start)
        {
            throw new ArgumentOutOfRangeException(nameof(start), start, "A shuffle stretch cannot begin below 0.");
        }
    }

    /// <summary>Every element's text followed by one space.</summary>
    public static string GetArrayStr<T>(T[] array)
    {
        var sb = new StringBuilder(TEXT_CAPACITY);
        AppendRow(sb, array);
        return sb.ToString();
    }

    /// <summary>Every element's text followed by one space.</summary>
    public static string GetListStr<T>(List<T> list)
    {
        var sb = new StringBuilder(TEXT_CAPACITY);
        AppendRow(sb, list);
        return sb.ToString();
    }

    /// <summary>One line per row: every element's text followed by one space, then a line feed.</summary>
    public static string GetMatrixStr<T>(List<List<T>> rows)
    {
        var sb = new StringBuilder(TEXT_CAPACITY);
        foreach (List<T> row in rows)
        {
            AppendRow(sb, row);
            sb.Append('\n');
        }

        return sb.ToString();
    }

    static void AppendRow<T>(StringBuilder sb, IEnumerable<T> row)
    {
        foreach (T e in row)
        {
            sb.Append(e is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : e?.ToString());
            sb.Append(' ');
        }
    }
}
