using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Kickvar.Server.Admin;

/// <summary>The console's HTML: one layout, escaped text, and forms that always carry the session's form key.
/// Pages load nothing but the console's own style sheet (and pictures); they run no script.</summary>
internal static class ConsolePages
{
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>The console's answer headers: no script at all, styles and forms of its own only, never framed.</summary>
    public const string Policy = "default-src 'none'; style-src 'self'; img-src 'self' https: data:; form-action 'self'; " +
                                 "frame-ancestors 'none'; base-uri 'none'";

    public static string E(string? text) => Encoder.Encode(text ?? "");

    public static string Time(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    public static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    public static IResult Html(string html, int status = StatusCodes.Status200OK)
        => Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>A whole page; <paramref name="staff"/> null for the sign-in page (no menu).</summary>
    public static string Page(string title, ConsoleStaff? staff, string current, string body, string? notice = null, string? error = null)
    {
        var b = new StringBuilder();
        b.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        b.Append("<title>").Append(E(title)).Append(" · Kickvar console</title>");
        b.Append("<link rel=\"stylesheet\" href=\"/").Append(AdminConsole.Prefix).Append("/console.css\"></head><body>");
        b.Append("<header><span class=\"brand\">Kickvar console</span>");
        if (staff is not null)
        {
            b.Append("<nav>");
            foreach (var (path, label) in new[] { ("overview", "Overview"), ("news", "News"), ("gifts", "Gift codes"), ("reports", "Reports") })
                b.Append("<a href=\"/").Append(AdminConsole.Prefix).Append('/').Append(path).Append('"')
                    .Append(path == current ? " class=\"current\" aria-current=\"page\"" : "").Append('>').Append(label).Append("</a>");
            b.Append("</nav><span class=\"who\">").Append(E(staff.Username)).Append("</span>");
            b.Append(Form(staff, "logout", "<button class=\"quiet\" type=\"submit\">Sign out</button>", "inline"));
        }
        b.Append("</header><main><h1>").Append(E(title)).Append("</h1>");
        if (notice is not null) b.Append("<p class=\"notice\" role=\"status\">").Append(E(notice)).Append("</p>");
        if (error is not null) b.Append("<p class=\"error\" role=\"alert\">").Append(E(error)).Append("</p>");
        b.Append(body).Append("</main></body></html>");
        return b.ToString();
    }

    /// <summary>A POST form to a console path with the session's form key.</summary>
    public static string Form(ConsoleStaff staff, string action, string fields, string? cssClass = null)
        => $"<form method=\"post\" action=\"/{AdminConsole.Prefix}/{action}\"{(cssClass is null ? "" : $" class=\"{cssClass}\"")}>" +
           $"<input type=\"hidden\" name=\"{ConsoleSessions.FormField}\" value=\"{E(staff.FormKey)}\">{fields}</form>";

    public static string Field(string label, string name, string type = "text", string? value = null, string extra = "")
        => $"<label>{E(label)}<input type=\"{type}\" name=\"{name}\" value=\"{E(value)}\" {extra}></label>";

    public const string Css = """
        :root { --ink: #1d2a22; --muted: #5c6b61; --line: #d5ddd7; --pitch: #1f7a44; --pitch-dark: #145532; --bad: #a52a2a; --paper: #f6f8f6; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 15px/1.45 system-ui, "DejaVu Sans", sans-serif; color: var(--ink); background: var(--paper); }
        header { display: flex; align-items: center; gap: 24px; padding: 10px 24px; background: var(--pitch-dark); color: #fff; }
        header .brand { font-weight: 700; letter-spacing: .02em; }
        header nav { display: flex; gap: 4px; flex: 1; }
        header nav a { color: #dfeee4; text-decoration: none; padding: 6px 12px; border-radius: 6px; }
        header nav a.current, header nav a:hover { background: var(--pitch); color: #fff; }
        header .who { color: #cfe3d6; }
        main { max-width: 1100px; margin: 0 auto; padding: 8px 24px 48px; }
        h1 { font-size: 24px; margin: 20px 0 12px; }
        h2 { font-size: 18px; margin: 28px 0 10px; }
        .cards { display: grid; grid-template-columns: repeat(auto-fill, minmax(180px, 1fr)); gap: 12px; }
        .card { background: #fff; border: 1px solid var(--line); border-radius: 10px; padding: 14px 16px; }
        .card .value { font-size: 28px; font-weight: 700; color: var(--pitch-dark); }
        .card .label { color: var(--muted); }
        table { width: 100%; border-collapse: collapse; background: #fff; border: 1px solid var(--line); border-radius: 10px; overflow: hidden; }
        th, td { text-align: left; padding: 8px 10px; border-bottom: 1px solid var(--line); vertical-align: top; }
        th { background: #edf2ee; font-weight: 600; }
        form { margin: 0; }
        form.inline { display: inline; }
        form.panel { background: #fff; border: 1px solid var(--line); border-radius: 10px; padding: 16px; display: grid; gap: 10px; max-width: 640px; }
        form.row { display: flex; flex-wrap: wrap; gap: 10px; align-items: end; background: #fff; border: 1px solid var(--line); border-radius: 10px; padding: 14px; }
        label { display: grid; gap: 4px; color: var(--muted); font-size: 13px; }
        input, textarea { font: inherit; color: var(--ink); padding: 7px 9px; border: 1px solid #b9c6bd; border-radius: 6px; background: #fff; }
        textarea { min-height: 90px; }
        button { font: inherit; padding: 7px 14px; border-radius: 6px; border: 1px solid var(--pitch-dark); background: var(--pitch); color: #fff; cursor: pointer; }
        button.quiet { background: transparent; border-color: #8fb59c; color: #fff; }
        button.danger { background: var(--bad); border-color: #7d1f1f; }
        button.plain { background: #fff; color: var(--ink); border-color: #b9c6bd; }
        .notice { background: #e3f3e8; border: 1px solid #a9d5b7; padding: 8px 12px; border-radius: 8px; }
        .error { background: #fbe9e9; border: 1px solid #e3b3b3; color: var(--bad); padding: 8px 12px; border-radius: 8px; }
        .muted { color: var(--muted); }
        .news { background: #fff; border: 1px solid var(--line); border-radius: 10px; padding: 16px; max-width: 640px; }
        .news img { max-width: 100%; max-height: 220px; border-radius: 6px; }
        .report { display: grid; grid-template-columns: 200px 1fr auto; gap: 16px; background: #fff; border: 1px solid var(--line); border-radius: 10px; padding: 14px; margin-bottom: 12px; }
        .report img { width: 200px; height: 200px; border-radius: 6px; border: 1px solid var(--line); background: #eee; }
        .report .actions { display: grid; gap: 8px; align-content: start; }
        .profile { width: 200px; height: 200px; border-radius: 6px; border: 1px solid var(--line); background: #edf2ee; display: grid; place-content: center; text-align: center; padding: 8px; }
        .profile .initial { font-size: 56px; font-weight: 700; color: var(--pitch-dark); }
        .tag { display: inline-block; font-size: 12px; padding: 1px 8px; border-radius: 10px; background: #edf2ee; color: var(--muted); }
        .tag.bad { background: #fbe9e9; color: var(--bad); }
        [dir=auto] { unicode-bidi: plaintext; }
        .login { max-width: 380px; margin: 40px auto; }
        """;
}
