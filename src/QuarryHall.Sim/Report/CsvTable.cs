/*
 * Reads CSV text into rows and reports malformed input as a ReportInputException carrying the
 * display name and, where known, the line. Read decodes the bytes and passes the text to Parse,
 * which has Split cut it into records, checks the header and the field counts, then builds the
 * rows. Rows share one index from column name to position. Callers should confirm their columns
 * with Require or RequireLeading before asking a row for them; values stay text until Whole or
 * Number converts them.
 */
using System.Globalization;
using System.Text;

namespace QuarryHall.Sim.Report;

/// <summary>
/// One CSV file of the output folder, read whole and checked: a header row, then rows of exactly
/// as many fields. Fields may be quoted with double quotes (a quote inside doubled), so a name
/// holding a comma survives; both "\n" and "\r\n" end a row.
/// </summary>
public sealed class CsvTable
{
    /// <summary>
    /// Invalid bytes throw, where the default decoder would silently put replacement characters
    /// into the data.
    /// </summary>
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private CsvTable(string file, IReadOnlyList<string> header, IReadOnlyList<CsvRow> rows)
    {
        File = file;
        Header = header;
        Rows = rows;
    }

    /// <summary>The path the messages name.</summary>
    public string File { get; }

    public IReadOnlyList<string> Header { get; }

    public IReadOnlyList<CsvRow> Rows { get; }

    /// <summary>
    /// The path only opens the file; messages carry displayName. A missing file and bad UTF-8
    /// become input errors, while other I/O exceptions pass through unchanged.
    /// </summary>
    public static CsvTable Read(string path, string displayName)
    {
        string text;
        try
        {
            text = strictUtf8.GetString(System.IO.File.ReadAllBytes(path));
        }
        catch (FileNotFoundException)
        {
            throw new ReportInputException(displayName, null, "the file is missing");
        }
        catch (DecoderFallbackException)
        {
            throw new ReportInputException(displayName, null, "the file is not UTF-8 text");
        }
        // GetString keeps a byte order mark as a character, which would otherwise become part of
        // the first column's name and make its lookup fail.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return Parse(text, displayName);
    }

    public static CsvTable Parse(string text, string displayName)
    {
        var records = Split(text, displayName);
        // Only empty text gives no records. A lone line break gives one record with one empty
        // field, refused below as an empty column name.
        if (records.Count == 0) throw new ReportInputException(displayName, 1, "the file is empty; a header row is needed");
        var (header, _) = records[0];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in header)
        {
            if (name.Length == 0) throw new ReportInputException(displayName, 1, "the header has an empty column name");
            if (!seen.Add(name)) throw new ReportInputException(displayName, 1, $"column '{name}' is named twice");
        }
        // Duplicate names must be refused before this point, as ToDictionary would throw its own
        // exception on them.
        var index = header.Select((name, i) => (name, i)).ToDictionary(p => p.name, p => p.i, StringComparer.Ordinal);
        var rows = new List<CsvRow>(records.Count - 1);
        foreach (var (fields, line) in records.Skip(1))
        {
            // A blank line counts as a row with one empty field, so it is refused unless the table
            // has a single column.
            if (fields.Count != header.Count)
                throw new ReportInputException(displayName, line, $"the row has {fields.Count} field{(fields.Count == 1 ? "" : "s")}, the header {header.Count}");
            rows.Add(new CsvRow(displayName, line, fields, index));
        }
        return new CsvTable(displayName, header, rows);
    }

    /// <summary>Refuses the file unless its header begins with these columns, in this order.</summary>
    public void RequireLeading(params string[] columns)
    {
        // Further columns may follow the required ones. For required a,b and a header a,c the
        // message says column 2 is 'c'; a header that is too short shows ''.
        for (var i = 0; i < columns.Length; i++)
        {
            if (i >= Header.Count || Header[i] != columns[i])
                throw new ReportInputException(File, 1, $"the header should begin {string.Join(",", columns)}; column {i + 1} is '{(i < Header.Count ? Header[i] : "")}'");
        }
    }

    /// <summary>Refuses the file unless its header has these columns somewhere.</summary>
    public void Require(params string[] columns)
    {
        foreach (var column in columns)
        {
            if (!Header.Contains(column, StringComparer.Ordinal))
                throw new ReportInputException(File, 1, $"the header has no column '{column}'");
        }
    }

    /// <summary>
    /// Walks the text once, pos being the next unread character. The row x,"a ""b"", c" yields two
    /// fields: x, and a "b", c.
    /// </summary>
    private static List<(List<string> Fields, int Line)> Split(string text, string displayName)
    {
        var records = new List<(List<string>, int)>();
        var field = new StringBuilder();
        var pos = 0;
        var line = 1;
        while (pos < text.Length)
        {
            // Line breaks inside quotes advance line, so the row's starting line is kept for its
            // messages.
            var recordLine = line;
            var fields = new List<string>();
            while (true)
            {
                field.Clear();
                // A quote opens a quoted field only as the field's first character; later in an
                // unquoted field it is an error.
                if (pos < text.Length && text[pos] == '"')
                {
                    pos++;
                    while (true)
                    {
                        if (pos >= text.Length) throw new ReportInputException(displayName, recordLine, "a quoted field is never closed");
                        if (text[pos] == '"')
                        {
                            if (pos + 1 < text.Length && text[pos + 1] == '"')
                            {
                                field.Append('"');
                                pos += 2;
                                continue;
                            }
                            pos++;
                            break;
                        }
                        if (text[pos] == '\n') line++;
                        field.Append(text[pos++]);
                    }
                    // After the closing quote only a comma, a row end or the end of the text may
                    // come.
                    if (pos < text.Length && text[pos] != ',' && !AtRowEnd(text, pos))
                        throw new ReportInputException(displayName, line, "text follows a quoted field's closing quote");
                }
                else
                {
                    while (pos < text.Length && text[pos] != ',' && !AtRowEnd(text, pos))
                    {
                        if (text[pos] == '"') throw new ReportInputException(displayName, line, "a quote inside an unquoted field");
                        // AtRowEnd has already stopped the loop at "\r\n", so a carriage return
                        // seen here stands alone.
                        if (text[pos] == '\r') throw new ReportInputException(displayName, line, "a carriage return not followed by a line feed");
                        field.Append(text[pos++]);
                    }
                }
                fields.Add(field.ToString());
                if (pos < text.Length && text[pos] == ',')
                {
                    // Going round again even at the end of the text makes "a," two fields, the
                    // second empty.
                    pos++;
                    continue;
                }
                // The last row may lack a line break. When it has one, the outer loop ends there
                // and no empty record is added.
                if (pos < text.Length)
                {
                    pos += text[pos] == '\r' ? 2 : 1;
                    line++;
                }
                break;
            }
            records.Add((fields, recordLine));
        }
        return records;
    }

    /// <summary>
    /// The caller must make sure pos is inside the text.
    /// </summary>
    private static bool AtRowEnd(string text, int pos) =>
        text[pos] == '\n' || (text[pos] == '\r' && pos + 1 < text.Length && text[pos + 1] == '\n');
}

/// <summary>One data row, with the line it came from for the messages.</summary>
public sealed class CsvRow
{
    private readonly IReadOnlyDictionary<string, int> index;

    /// <summary>
    /// Parse has matched the field count to the header, so each position in the index exists in
    /// fields.
    /// </summary>
    internal CsvRow(string file, int line, IReadOnlyList<string> fields, IReadOnlyDictionary<string, int> index)
    {
        File = file;
        Line = line;
        Fields = fields;
        this.index = index;
    }

    public string File { get; }

    public int Line { get; }

    public IReadOnlyList<string> Fields { get; }

    /// <summary>
    /// An unknown column throws KeyNotFoundException, not an input error.
    /// </summary>
    public string Text(string column) => Fields[index[column]];

    public string NonEmpty(string column)
    {
        // Only length is tested, so a single space passes.
        var value = Text(column);
        return value.Length > 0 ? value : throw Fault($"'{column}' is empty");
    }

    public long Whole(string column)
    {
        var value = Text(column);
        // Takes "-3" and "+3"; spaces, "3.0", "1,000" and values outside the range of long are
        // faults.
        return long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw Fault($"'{column}' should be a whole number, not '{value}'");
    }

    public double Number(string column)
    {
        var value = Text(column);
        // Exponents and surrounding spaces are accepted, thousands separators are not. "NaN" and
        // "Infinity" do parse, hence the separate finite check.
        return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && double.IsFinite(x)
            ? x
            : throw Fault($"'{column}' should be a finite number, not '{value}'");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression.
    /// </summary>
    public ReportInputException Fault(string problem) => new(File, Line, problem);
}
