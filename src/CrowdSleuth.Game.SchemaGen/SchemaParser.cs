using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;

namespace CrowdSleuth.Game.SchemaGen;

/// <summary>
/// Reads the subset of the FlatBuffers schema language the table files use: an optional namespace, row tables of
/// <c>int</c>, <c>float</c> and <c>string</c> fields (with optional defaults), and root tables <c>&lt;Name&gt;Config</c>
/// whose one field is a vector of <c>Single&lt;Name&gt;ConfigData</c>. Anything else is an error that names its place:
/// a construct this reader skipped could change the slots the generated code reads.
/// </summary>
internal sealed class SchemaParser
{
    const string Supported = "the schema may hold a namespace and tables of int, float and string fields, and root tables of one row vector";

    enum TokenKind
    {
        Identifier,
        Number,
        String,
        Punctuation,
        End,
    }

    readonly record struct Token(TokenKind Kind, string Text, int Start)
    {
        public int Length => Math.Max(1, Text.Length);

        public bool Is(string punctuation) => Kind == TokenKind.Punctuation && Text == punctuation;

        public string Shown => Kind == TokenKind.End ? "the end of the file" : "'" + Text + "'";
    }

    /// <summary>Stops the parse at the first syntax error.</summary>
    sealed class ParseFailure : Exception
    {
        public ParseFailure(SchemaError error) => Error = error;

        public SchemaError Error { get; }
    }

    readonly string text;
    readonly List<Token> tokens = new List<Token>();
    int next;

    SchemaParser(string text) => this.text = text;

    /// <summary>The root tables with their rows in declaration order, or the errors that stop generation.</summary>
    public static (List<ConfigTable> Tables, List<SchemaError> Errors) Parse(string text)
    {
        var parser = new SchemaParser(text);
        List<SchemaTable> declared;
        try
        {
            parser.Tokenize();
            declared = parser.ParseFile();
        }
        catch (ParseFailure f)
        {
            return (new List<ConfigTable>(), new List<SchemaError> { f.Error });
        }

        var errors = new List<SchemaError>();
        List<ConfigTable> tables = Check(declared, errors);
        return (errors.Count == 0 ? tables : new List<ConfigTable>(), errors);
    }

    static ParseFailure Fail(string message, int start, int length) => new ParseFailure(new SchemaError(message, start, length));

    void Tokenize()
    {
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
            }
            else if (c == '/' && i + 1 < text.Length && text[i + 1] == '/')
            {
                while (i < text.Length && text[i] != '\n')
                {
                    i++;
                }
            }
            else if (c == '/' && i + 1 < text.Length && text[i + 1] == '*')
            {
                int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                if (end < 0)
                {
                    throw Fail("unterminated comment", i, 2);
                }

                i = end + 2;
            }
            else if (char.IsLetter(c) || c == '_')
            {
                i = Take(TokenKind.Identifier, i, ch => char.IsLetterOrDigit(ch) || ch == '_');
            }
            else if (char.IsDigit(c) || ((c == '-' || c == '+' || c == '.') && i + 1 < text.Length && (char.IsDigit(text[i + 1]) || text[i + 1] == '.')))
            {
                // Sign, digits, point, exponent, hex digits: the whole literal, judged later against the field's type.
                i = Take(TokenKind.Number, i, ch => char.IsLetterOrDigit(ch) || ch == '.' || ch == '_', first: 1, signAfterExponent: true);
            }
            else if (c == '"')
            {
                int end = text.IndexOf('"', i + 1);
                if (end < 0)
                {
                    throw Fail("unterminated string", i, 1);
                }

                tokens.Add(new Token(TokenKind.String, text.Substring(i, end + 1 - i), i));
                i = end + 1;
            }
            else if ("{}[]:;=(),.".IndexOf(c) >= 0)
            {
                tokens.Add(new Token(TokenKind.Punctuation, c.ToString(), i));
                i++;
            }
            else
            {
                throw Fail($"unexpected character '{c}'", i, 1);
            }
        }

        tokens.Add(new Token(TokenKind.End, "", text.Length));
    }

    int Take(TokenKind kind, int start, Func<char, bool> part, int first = 0, bool signAfterExponent = false)
    {
        int i = start + first;
        while (i < text.Length && (part(text[i]) || (signAfterExponent && (text[i] == '-' || text[i] == '+') && (text[i - 1] == 'e' || text[i - 1] == 'E'))))
        {
            i++;
        }

        tokens.Add(new Token(kind, text.Substring(start, i - start), start));
        return i;
    }

    Token Peek => tokens[next];

    Token Advance() => tokens[next++];

    Token Expect(string punctuation, string context)
    {
        Token t = Advance();
        if (!t.Is(punctuation))
        {
            throw Fail($"expected '{punctuation}' {context}, found {t.Shown}", t.Start, t.Length);
        }

        return t;
    }

    Token ExpectIdentifier(string what)
    {
        Token t = Advance();
        if (t.Kind != TokenKind.Identifier)
        {
            throw Fail($"expected {what}, found {t.Shown}", t.Start, t.Length);
        }

        return t;
    }

    List<SchemaTable> ParseFile()
    {
        var tables = new List<SchemaTable>();
        while (Peek.Kind != TokenKind.End)
        {
            Token t = Advance();
            if (t.Kind == TokenKind.Identifier && t.Text == "namespace")
            {
                // The namespace names the types for flatc; the generated code has its own.
                ExpectIdentifier("a namespace name");
                while (Peek.Is("."))
                {
                    Advance();
                    ExpectIdentifier("a namespace name");
                }

                Expect(";", "after the namespace");
            }
            else if (t.Kind == TokenKind.Identifier && t.Text == "table")
            {
                tables.Add(ParseTable());
            }
            else if (t.Kind == TokenKind.Identifier)
            {
                throw Fail($"'{t.Text}' is not supported: {Supported}", t.Start, t.Length);
            }
            else
            {
                throw Fail($"expected 'table' or 'namespace', found {t.Shown}", t.Start, t.Length);
            }
        }

        return tables;
    }

    SchemaTable ParseTable()
    {
        Token name = ExpectIdentifier("a table name");
        var table = new SchemaTable(name.Text, name.Start);
        if (Peek.Is("("))
        {
            throw Fail("table attributes are not supported", Peek.Start, Peek.Length);
        }

        Expect("{", $"after 'table {name.Text}'");
        while (!Peek.Is("}"))
        {
            Token fieldName = ExpectIdentifier($"a field name or '}}' in table {name.Text}");
            Expect(":", $"after field {fieldName.Text}");
            (FieldType type, string? element) = ParseType(fieldName.Text);
            Token? value = null;
            if (Peek.Is("="))
            {
                Advance();
                value = Advance();
                if (value.Value.Kind is TokenKind.End or TokenKind.Punctuation)
                {
                    throw Fail($"expected a default value for {fieldName.Text}, found {value.Value.Shown}", value.Value.Start, value.Value.Length);
                }
            }

            if (Peek.Is("("))
            {
                throw Fail($"field attributes such as (id: n) or (deprecated) are not supported: the slot of {fieldName.Text} is its position in the table", Peek.Start, Peek.Length);
            }

            Expect(";", $"after field {fieldName.Text}");
            table.Fields.Add(new SchemaField(fieldName.Text, fieldName.Start, table.Fields.Count, type, element, value?.Text, value?.Start ?? 0));
        }

        Advance();
        return table;
    }

    (FieldType Type, string? Element) ParseType(string fieldName)
    {
        if (Peek.Is("["))
        {
            Advance();
            Token element = ExpectIdentifier("the row table of the vector");
            Expect("]", "after the vector's element type");
            return (FieldType.Vector, element.Text);
        }

        Token type = ExpectIdentifier($"the type of {fieldName}");
        return type.Text switch
        {
            "int" => (FieldType.Int, null),
            "float" => (FieldType.Float, null),
            "string" => (FieldType.String, null),
            _ => throw Fail($"type '{type.Text}' of {fieldName} is not supported: a row field is int, float or string", type.Start, type.Length),
        };
    }

    /// <summary>The rules the generated code relies on, each broken one reported at its place.</summary>
    static List<ConfigTable> Check(List<SchemaTable> declared, List<SchemaError> errors)
    {
        void Error(string message, int start, int length) => errors.Add(new SchemaError(message, start, length));

        var byName = new Dictionary<string, SchemaTable>(StringComparer.Ordinal);
        foreach (SchemaTable t in declared)
        {
            if (byName.ContainsKey(t.Name))
            {
                Error($"table {t.Name} is declared twice", t.Start, t.Name.Length);
            }
            else
            {
                byName.Add(t.Name, t);
            }

            if (t.Fields.Count == 0)
            {
                Error($"table {t.Name} has no fields", t.Start, t.Name.Length);
            }
        }

        var result = new List<ConfigTable>();
        var heldBy = new Dictionary<string, SchemaTable>(StringComparer.Ordinal);
        foreach (SchemaTable root in declared.Where(t => t.IsRoot))
        {
            SchemaField data = root.Fields.First(f => f.Type == FieldType.Vector);
            string expectedRow = "Single" + root.Name + "Data";
            if (root.Fields.Count != 1)
            {
                Error($"root table {root.Name} must have exactly one field, the vector of its rows", root.Start, root.Name.Length);
            }

            if (!root.Name.EndsWith("Config", StringComparison.Ordinal) || root.Name.Length == "Config".Length)
            {
                Error($"root table {root.Name} must be named <Name>Config", root.Start, root.Name.Length);
            }
            else if (data.Element != expectedRow)
            {
                Error($"root table {root.Name} must hold a vector of {expectedRow}, not of {data.Element}", data.Start, data.Name.Length);
            }

            if (data.DefaultText != null)
            {
                Error($"the vector {data.Name} cannot have a default", data.DefaultStart, data.DefaultText.Length);
            }

            if (!byName.TryGetValue(data.Element!, out SchemaTable? row))
            {
                Error($"row table {data.Element} is not declared", data.Start, data.Name.Length);
                continue;
            }

            if (row.IsRoot)
            {
                Error($"{data.Element} holds a vector itself; a row holds only int, float and string fields", data.Start, data.Name.Length);
                continue;
            }

            if (heldBy.TryGetValue(row.Name, out SchemaTable? other))
            {
                Error($"row table {row.Name} is already held by {other.Name}", data.Start, data.Name.Length);
                continue;
            }

            heldBy.Add(row.Name, root);
            result.Add(new ConfigTable(root, row));
        }

        foreach (SchemaTable row in declared.Where(t => !t.IsRoot && !heldBy.ContainsKey(t.Name)))
        {
            Error($"row table {row.Name} is held by no root table", row.Start, row.Name.Length);
        }

        foreach (SchemaTable row in declared.Where(t => !t.IsRoot))
        {
            CheckRow(row, Error);
        }

        return result;
    }

    static void CheckRow(SchemaTable row, Action<string, int, int> error)
    {
        var names = new Dictionary<string, SchemaField>(StringComparer.Ordinal);
        foreach (SchemaField f in row.Fields)
        {
            if (!char.IsLetter(f.Name[0]) || !f.Name.All(char.IsLetterOrDigit))
            {
                error($"field {f.Name} of {row.Name}: a field name is letters and digits, starting with a letter", f.Start, f.Name.Length);
                continue;
            }

            // Two schema names that read as the same property or constant would collide in the generated reader.
            foreach (string key in new[] { f.PropertyName, f.SlotConstant })
            {
                if (names.TryGetValue(key, out SchemaField? first))
                {
                    error($"fields {first.Name} and {f.Name} of {row.Name} both read as {key}", f.Start, f.Name.Length);
                }
                else
                {
                    names.Add(key, f);
                }
            }

            if (f.DefaultText == null)
            {
                continue;
            }

            bool valid = f.Type switch
            {
                FieldType.Int => int.TryParse(f.DefaultText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
                FieldType.Float => float.TryParse(f.DefaultText, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && !float.IsInfinity(v) && !float.IsNaN(v),
                _ => false,
            };
            if (!valid)
            {
                string why = f.Type switch
                {
                    FieldType.Int => "a 32-bit decimal integer",
                    FieldType.Float => "a finite decimal number",
                    _ => "absent: a string field has no default (an absent string reads as absent)",
                };
                error($"default '{f.DefaultText}' of {row.Name}.{f.Name} must be {why}", f.DefaultStart, f.DefaultText.Length);
            }
        }
    }
}
