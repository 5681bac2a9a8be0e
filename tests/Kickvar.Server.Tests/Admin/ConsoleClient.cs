using System.Net;
using System.Text.RegularExpressions;

namespace Kickvar.Server.Tests.Admin;

/// <summary>Staff logins for the console tests: cheap hashes (the lowest strength the server takes).</summary>
internal static class ConsoleLogins
{
    public const string Password = "a long console password";

    public static (string Key, string Value)[] Settings(params (string Name, string Roles)[] logins)
    {
        var list = new List<(string, string)>();
        for (var i = 0; i < logins.Length; i++)
        {
            list.Add(($"StaffAccounts:{i}:Username", logins[i].Name));
            list.Add(($"StaffAccounts:{i}:PasswordHash", StaffPasswords.Hash(Password, 1000)));
            var roles = logins[i].Roles.Split(',', StringSplitOptions.RemoveEmptyEntries);
            for (var r = 0; r < roles.Length; r++) list.Add(($"StaffAccounts:{i}:Roles:{r}", roles[r]));
        }
        return list.ToArray();
    }
}

/// <summary>A browser-less console user: keeps the cookies, follows nothing by itself, and posts forms with the
/// form key of the page they came from.</summary>
internal sealed partial class ConsoleClient : IDisposable
{
    private readonly HttpClient http;

    public ConsoleClient(TestServer server)
    {
        http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
        {
            BaseAddress = server.BaseAddress,
        };
    }

    [GeneratedRegex("name=\"_form\" value=\"([^\"]+)\"")]
    private static partial Regex FormKey();

    public static string KeyOf(string html) => FormKey().Match(html) is { Success: true } m ? WebUtility.HtmlDecode(m.Groups[1].Value) : "";

    public async Task<(HttpStatusCode Status, string Html, HttpResponseMessage Response)> GetAsync(string path)
    {
        var response = await http.GetAsync(path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    public async Task<(HttpStatusCode Status, string Html, string? Location)> PostAsync(string path, string formKey, params (string, string)[] fields)
    {
        var all = fields.Prepend(("_form", formKey)).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2));
        var response = await http.PostAsync(path, new FormUrlEncodedContent(all));
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.Location?.ToString());
    }

    /// <summary>Signs in through the sign-in form; the answer of the form post.</summary>
    public async Task<(HttpStatusCode Status, string Html, string? Location)> SignInAsync(string name, string password = ConsoleLogins.Password)
    {
        var page = await GetAsync("admin/login");
        return await PostAsync("admin/login", KeyOf(page.Html), ("username", name), ("password", password));
    }

    /// <summary>The form key of a signed-in page.</summary>
    public async Task<string> KeyAsync(string path = "admin/overview")
    {
        var page = await GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, page.Status);
        return KeyOf(page.Html);
    }

    public void Dispose() => http.Dispose();
}
