/*
 * Runs the shared table rules over the records in memory rather than over the files. Check builds
 * a Loaded view, which copies the table singletons into rows of named fields, and TableRules reads
 * those rows through the rule interfaces. The first fault found becomes an exception. Call it
 * after the tables have loaded, since a table not yet loaded appears here with no rows.
 */
namespace CrowdSleuth.Game.Config;

/// <summary>
/// The table rules on the tables as the game loaded them. A broken limit stops start-up like a broken table
/// file: a <see cref="ConfigTableException"/> naming the table, the row (in file order, from 0) and the field.
/// </summary>
public static class LoadedTableCheck
{
    public static void Check()
    {
        if (TableRules.FirstFault(new Loaded()) is { } fault)
        {
            // Rule rows count from 1 and the exception from 0, so number 1 becomes row 0. A fault
            // without a row gives -1, which leaves the row out of the message.
            throw new ConfigTableException(fault.Table, fault.Row?.Number - 1 ?? -1, new InvalidDataException(fault.Message));
        }
    }

    sealed class Row : IRuleRow
    {
        readonly Dictionary<string, object?> values = new(StringComparer.Ordinal);

        public Row(int number, int id)
        {
            Number = number;
            Id = id;
        }

        public int Number { get; }

        public int Id { get; }

        public Row With(string field, object? value)
        {
            values[field] = value;
            return this;
        }

        /// <summary>
        /// A missing field, a null or a value of another type reads as 0. Nothing is converted, so
        /// a field stored as a float must be read with Float.
        /// </summary>
        public int Int(string field) => values.GetValueOrDefault(field) is int i ? i : 0;

        public float Float(string field) => values.GetValueOrDefault(field) is float f ? f : 0f;

        public string? Str(string field) => values.GetValueOrDefault(field) as string;
    }

    sealed class Loaded : IRuleTables
    {
        readonly Dictionary<string, IReadOnlyList<IRuleRow>> tables = new(StringComparer.Ordinal);

        /// <summary>
        /// The field names given to With are the keys the rules look up; a misspelt one raises no
        /// error and reads as 0 or null.
        /// </summary>
        public Loaded()
        {
            Add(TableRules.Level, LevelConfigTable.Inst.dataDict.Values, (r, d) => r
                .With("MapId", d.mapId).With("LevelTime", d.levelTime).With("Score", d.levelScore).With("ClueCount", d.clueCount)
                .With("FaceCount", d.faceCount).With("InterferenceCount", d.interferenceCount), d => d.id);
            // Uses the file-order list because dataList is sorted by bound, and its positions
            // would name the wrong rows.
            Add(TableRules.LevelPower, LevelPowerConfigTable.Inst.fileRows, (r, d) => r.With("ResName", d.resName).With("LessEqPercent", d.lessEqPercent), d => d.id);
            Add(TableRules.Language, LanguageConfigTable.Inst.dataDict.Values, (r, d) => r.With("Chinese", d.chinese).With("English", d.english), d => d.id);
            Add(TableRules.Map, MapConfigTable.Inst.dataDict.Values, (r, d) => r
                .With("NameId", d.nameId).With("ResName", d.resName).With("TitleRes", d.titleRes).With("Audio", d.audioResName), d => d.id);
            Add(TableRules.Interference, InterferenceConfigTable.Inst.dataDict.Values, (r, d) => r.With("ResName", d.resName), d => d.id);
            Add(TableRules.Avatar, AvatarConfigTable.Inst.dataList, (r, d) => r.With("ResName", d.resName), d => d.id);
            Add(TableRules.PlayerTitle, PlayerTitleConfigTable.Inst.dataDict.Values, (r, d) => r
                .With("NameId", d.nameId).With("ResName", d.resName).With("RequreScore", d.score).With("MinTime", d.minTime).With("MaxTime", d.maxTime), d => d.id);
            Part("FaceConfig", FaceConfigTable.Inst.dataDict.Values, d => (d.id, d.resName, d.forMaps));
            Part("HeadConfig", HeadConfigTable.Inst.dataDict.Values, d => (d.id, d.resName, d.forMaps));
            Part("EarConfig", EarConfigTable.Inst.dataDict.Values, d => (d.id, d.resName, d.forMaps));
            Part("EyeConfig", EyeConfigTable.Inst.dataDict.Values, d => (d.id, d.resName, d.forMaps));
            Part("NoseConfig", NoseConfigTable.Inst.dataDict.Values, d => (d.id, d.resName, d.forMaps));
            Part("MouthConfig", MouthConfigTable.Inst.dataDict.Values, d => (d.id, d.resName, d.forMaps));
        }

        /// <summary>
        /// Throws for a table name that the constructor did not add.
        /// </summary>
        public IReadOnlyList<IRuleRow> Rows(string table) => tables[table];

        /// <summary>
        /// Numbers rows by their position in the sequence, starting at 1. ToList builds them at
        /// once, so later table changes do not show.
        /// </summary>
        void Add<T>(string table, IEnumerable<T> rows, Func<Row, T, Row> fill, Func<T, int> id) =>
            tables[table] = rows.Select((d, i) => (IRuleRow)fill(new Row(i + 1, id(d)), d)).ToList();

        void Part<T>(string table, IEnumerable<T> rows, Func<T, (int Id, string? ResName, int[]? ForMaps)> part) =>
            Add(table, rows, (r, d) =>
            {
                var p = part(d);
                // Joins the parsed map identifiers back into text: 1 and 3 give "1,3". Pieces that
                // parsing skipped are gone, and null stays null.
                return r.With("ResName", p.ResName).With("ForMap", p.ForMaps == null ? null : string.Join(",", p.ForMaps));
            }, d => part(d).Id);
    }
}
