/*
 * Formats values and wraps markup for the operator pages, in the invariant culture so that output
 * does not vary with the server's locale.
 */
using System.Globalization;
using System.Text.Encodings.Web;

namespace GameServer.Ops;

/// <summary>Small helpers for the server-rendered pages: every outside text is HTML-encoded here.</summary>
static class Html
{
    /// <summary>
    /// Null encodes as empty, so optional texts need no check by the caller.
    /// </summary>
    public static string E(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    public static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Units step by 1024: 1536 gives "1.5 KB". Sizes of a gigabyte and up stay in MB.
    /// </summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => N(bytes) + " B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024.0)).ToString("0.00", CultureInfo.InvariantCulture) + " MB",
    };

    public static string Time(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";

    /// <summary>
    /// Only the title is encoded; the body goes in as markup, so its builder must have encoded the
    /// texts inside.
    /// </summary>
    public static string Page(string title, string body)
        => $"""
           <!DOCTYPE html>
           <html lang="en"><head><meta charset="utf-8"><title>{E(title)}</title>
           <link rel="stylesheet" href="/ops/ops.css"></head>
           <body>{body}</body></html>
           """;

    public static string Hidden(string token) => $"""<input type="hidden" name="{Auth.OperatorAuth.AntiforgeryField}" value="{E(token)}">""";
}
