using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.FaceGen;

/// <summary>A fixed-size table of rows of values, with a random pick within a row and in-place row shuffles.</summary>
public sealed class NuvMatrix<T>
{
    public readonly List<List<T>> matrix;
    public readonly int rowLen;
    public readonly int colLen;

    public NuvMatrix(int row, int col)
    {
        rowLen = row;
        colLen = col;
        matrix = new List<List<T>>(row);
        for (int r = 0; r < row; r++)
        {
            var values = new List<T>(col);
            for (int c = 0; c < col; c++)
            {
                values.Add(default!);
            }

            matrix.Add(values);
        }
    }

    /// <summary>The matrix generator of the running host for this element type.</summary>
    public static MatrixRandom<T> rand => RangeRandom.For<MatrixRandom<T>>();

    /// <summary>Seeds the running host's matrix generator for this element type (tests).</summary>
    public static void Seed(int seed) => rand.Seed(seed);

    public int Row => rowLen;

    public int Col => colLen;

    /// <summary>The row's own list, not a copy.</summary>
    public List<T> this[int row] => matrix[row];

    public T GetValue(int row, int col) => matrix[row][col];

    public void SetValue(int row, int col, T value) => matrix[row][col] = value;

    /// <summary>A copy of the row in column order.</summary>
    public T[] GetRowArray(int row) => matrix[row].ToArray();

    /// <summary>The entry at a column drawn from [<paramref name="startCol"/>, <paramref name="endCol"/>); startCol when both are equal.</summary>
    public T GetRandomValueFromRow(int row, int startCol, int endCol)
    {
        List<T> values = matrix[row];
        int k = rand.Range(startCol, endCol);
        return values[k];
    }

    /// <summary>The share of columns where both rows hold equal values.</summary>
    public float GetSimilarityOfRow(int row1, int row2)
    {
        List<T> a = matrix[row1];
        List<T> b = matrix[row2];
        EqualityComparer<T> eq = EqualityComparer<T>.Default;
        int same = 0;
        for (int k = 0; k < colLen; k++)
        {
            if (eq.Equals(a[k], b[k]))
            {
                same++;
            }
        }

        return same / (float)colLen;
    }

    /// <summary>Shuffles columns <paramref name="start"/> to <paramref name="end"/> of the row, both included.</summary>
    public void ShuffleRow(int row, int start, int end) => NuvUtils.RandomShuffleList(matrix[row], start, end);

    public void PrintMatrix() => Log.Info(NuvUtils.GetMatrixStr(matrix));
}
