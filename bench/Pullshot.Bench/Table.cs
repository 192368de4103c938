/*
 * Carries benchmark figures from measurement to report. A factory method works out the ratio and
 * the verdict when a row is made, so later steps only pass them on. A child process writes rows
 * with ToLine, its parent picks them out of the child's output with Parse, and the list then goes
 * to Print as a text table or to Json. Numbers are written and read in the invariant culture.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pullshot.Bench;

/// <summary>One figure of the benchmark table: ours against its baseline measured in the same run, and its budget.</summary>
internal sealed record Row(string Figure, double? Ours, double? Baseline, double? Ratio, string Budget, bool Within)
{
    /// <summary>
    /// Sets row lines apart from whatever else the child prints. The tab belongs to the prefix, so
    /// the figure follows it directly.
    /// </summary>
    private const string Marker = "ROW\t";

    /// <summary>A ratio row: within when ours / baseline is at most <paramref name="maxRatio"/>.</summary>
    public static Row ForRatio(string figure, double ours, double baseline, double maxRatio) =>
        new(figure, ours, baseline, ours / baseline, "ratio <= " + F(maxRatio), ours / baseline <= maxRatio);

    /// <summary>An absolute row: within when ours is at most <paramref name="max"/>; the baseline is shown for scale.</summary>
    public static Row AtMost(string figure, double ours, double? baseline, double max, string unit) =>
        new(figure, ours, baseline, baseline is > 0 ? ours / baseline.Value : null, $"<= {F(max)} {unit}".TrimEnd(), ours <= max);

    /// <summary>
    /// The mirror of AtMost, for figures where more is better. The ratio is null unless the
    /// baseline is above zero, and an empty unit leaves no trailing space in the budget.
    /// </summary>
    public static Row AtLeast(string figure, double ours, double? baseline, double min, string unit) =>
        new(figure, ours, baseline, baseline is > 0 ? ours / baseline.Value : null, $">= {F(min)} {unit}".TrimEnd(), ours >= min);

    /// <summary>The line a child process prints for its parent.</summary>
    public string ToLine() => string.Join('\t', Marker + Figure, N(Ours), N(Baseline), N(Ratio), Budget, Within ? "1" : "0");

    /// <summary>The rows a child process printed.</summary>
    public static List<Row> Parse(string output)
    {
        var rows = new List<Row>();
        foreach (string line in output.Split('\n'))
        {
            // Other output of the child is skipped, not treated as an error.
            if (!line.StartsWith(Marker, StringComparison.Ordinal))
            {
                continue;
            }

            // The carriage return of a Windows line ending would otherwise stick to the last
            // field, and "1\r" would read as not within.
            string[] p = line[Marker.Length..].TrimEnd('\r').Split('\t');
            // The fields are taken by position, so their order must match ToLine, and neither
            // figure nor budget may hold a tab.
            rows.Add(new Row(p[0], P(p[1]), P(p[2]), P(p[3]), p[4], p[5] == "1"));
        }

        return rows;
    }

    public static void Print(IReadOnlyList<Row> rows, TextWriter to)
    {
        // The floor of 6 is the length of the heading "figure"; the empty case is split off
        // because Max throws on an empty list.
        int w = Math.Max(6, rows.Count == 0 ? 0 : rows.Max(r => r.Figure.Length));
        to.WriteLine($"{"figure".PadRight(w)}  {"ours",10}  {"baseline",10}  {"ratio",7}  {"budget",-16}  within");
        foreach (Row r in rows)
        {
            to.WriteLine($"{r.Figure.PadRight(w)}  {Cell(r.Ours),10}  {Cell(r.Baseline),10}  {Cell(r.Ratio),7}  {r.Budget,-16}  {(r.Within ? "yes" : "NO")}");
        }
    }

    public static string Json(IReadOnlyList<Row> rows)
    {
        using var stream = new MemoryStream();
        // The writer's block ends before the stream is read, since disposing the writer flushes
        // its last bytes.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (Row r in rows)
            {
                w.WriteStartObject();
                w.WriteString("figure", r.Figure);
                Number(w, "ours", r.Ours);
                Number(w, "baseline", r.Baseline);
                Number(w, "ratio", r.Ratio);
                w.WriteString("budget", r.Budget);
                w.WriteBoolean("within", r.Within);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Number(Utf8JsonWriter w, string name, double? v)
    {
        // JSON has no NaN or infinity and the writer throws on them, so a ratio over a zero
        // baseline comes out as null.
        if (v is { } x && double.IsFinite(x))
        {
            w.WriteNumber(name, Math.Round(x, 4));
        }
        else
        {
            w.WriteNull(name);
        }
    }

    /// <summary>
    /// Two decimals below 100 and none from there on: 12.5 shows as 12.50, 123.4 as 123.
    /// </summary>
    private static string Cell(double? v) => v is { } x ? (Math.Abs(x) >= 100 ? x.ToString("0", CultureInfo.InvariantCulture) : x.ToString("0.00", CultureInfo.InvariantCulture)) : "-";

    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Round-trip format, so the parent gets the very number the child had; null becomes an empty
    /// field, which P turns back into null.
    /// </summary>
    private static string N(double? v) => v is { } x ? x.ToString("R", CultureInfo.InvariantCulture) : "";

    private static double? P(string s) => s.Length == 0 ? null : double.Parse(s, CultureInfo.InvariantCulture);
}
