using System.Net;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Kickvar.Server.Tests.Admin;

/// <summary>The system's Chromium and its ChromeDriver (Debian's packages chromium and chromium-driver);
/// nothing is downloaded. Tests that need them skip, saying so, where they are not installed.</summary>
internal static class SystemChromium
{
    private static readonly string[] Browsers = ["/usr/lib/chromium/chromium", "/usr/bin/chromium", "/usr/bin/chromium-browser"];
    private static readonly string[] Drivers = ["/usr/bin/chromedriver", "/usr/lib/chromium/chromedriver"];

    public static string? Browser => Environment.GetEnvironmentVariable("KICKVAR_CHROMIUM") is { Length: > 0 } b && File.Exists(b) ? b : Browsers.FirstOrDefault(File.Exists);
    public static string? Driver => Environment.GetEnvironmentVariable("KICKVAR_CHROMEDRIVER") is { Length: > 0 } d && File.Exists(d) ? d : Drivers.FirstOrDefault(File.Exists);

    /// <summary>A headless browser of its own profile; skips the test when there is none.</summary>
    public static ChromeDriver Start()
    {
        Skip.If(Browser is null || Driver is null, "no Chromium with ChromeDriver on this machine (apt-get install chromium chromium-driver); browser tests skipped");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        var options = new ChromeOptions { BinaryLocation = Browser };
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-dev-shm-usage", "--disable-gpu", "--window-size=1280,1000",
            "--no-first-run", "--disable-extensions", "--disable-background-networking", "--lang=en-US");
        var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(30);
        return driver;
    }

    /// <summary>Waits, with a deadline, until the condition holds.</summary>
    public static T Until<T>(Func<T?> probe, string what, int seconds = 10) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            try
            {
                if (probe() is { } found) return found;
            }
            catch (Exception e) when (e is NoSuchElementException or StaleElementReferenceException) { }
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            Thread.Sleep(50);
        }
    }

    /// <summary>Screenshots of the pages for a person to look at, in the temporary folder.</summary>
    public static void Shoot(IWebDriver driver, string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kickvar-console-screenshots");
        Directory.CreateDirectory(folder);
        ((ITakesScreenshot)driver).GetScreenshot().SaveAsFile(Path.Combine(folder, name + ".png"));
    }
}

/// <summary>The staff console in a real headless browser: signing in, publishing the announcement the game then
/// receives, a gift code created in the page and redeemed through the game's API, and acting on reports.</summary>
public sealed class AdminConsoleBrowserTests : IAsyncLifetime
{
    private TestServer server = null!;
    private ChromeDriver? browser;

    private ChromeDriver Browser => browser ??= SystemChromium.Start();

    public async Task InitializeAsync()
        => server = await TestServer.StartAsync([.. ConsoleLogins.Settings(("operator", "console")), ("AutoApproveSeconds", "-1")]);

    public async Task DisposeAsync()
    {
        browser?.Quit();
        browser?.Dispose();
        await server.DisposeAsync();
    }

    private string Url(string path) => new Uri(server.BaseAddress, path).ToString();

    private IWebElement Find(string css) => SystemChromium.Until(() => Browser.FindElements(By.CssSelector(css)).FirstOrDefault(), css);

    private void Fill(string name, string value)
    {
        var field = Find($"[name='{name}']");
        field.Clear();
        if (value.Length > 0) field.SendKeys(value);
    }

    /// <summary>Clicks a button and waits for the page it leads to.</summary>
    private void Submit(IWebElement button)
    {
        var old = Browser.FindElement(By.TagName("html"));
        button.Click();
        SystemChromium.Until(() =>
        {
            try { _ = old.TagName; return null; }
            catch (StaleElementReferenceException) { return Browser.FindElements(By.TagName("h1")).FirstOrDefault(); }
        }, "the next page");
    }

    private void SignIn()
    {
        Browser.Navigate().GoToUrl(Url("admin/"));
        Assert.EndsWith("/admin/login", Browser.Url);
        Fill("username", "operator");
        Fill("password", ConsoleLogins.Password);
        SystemChromium.Shoot(Browser, "1-sign-in");
        Submit(Find("form button[type=submit]"));
        Assert.Equal("Overview", Find("h1").Text);
    }

    [SkippableFact]
    public async Task SignIn_ThenPublishTheAnnouncement_AndTheGameReceivesIt()
    {
        SignIn();
        var player = await server.RegisterAsync();
        await player.GetAsync("api/season");
        Browser.Navigate().Refresh();
        SystemChromium.Shoot(Browser, "2-overview");

        Find("nav a[href='/admin/news']").Click();
        Assert.Equal("News", Find("h1").Text);
        Fill("title", "فصل دوم آغاز شد");
        Fill("body", "ورزشگاه‌های تازه در راه‌اند.");
        Fill("image", "https://example.org/season2.png");
        Fill("link", "https://example.org/season2");
        Submit(Find("form.panel button[type=submit]"));
        Assert.Contains("published", Find(".notice").Text);
        Assert.Contains("فصل دوم آغاز شد", Find("#current-news").Text);
        SystemChromium.Shoot(Browser, "3-news");

        var news = await player.GetAsync("api/news/current");
        Assert.Equal(HttpStatusCode.OK, news.Status);
        Assert.Equal("فصل دوم آغاز شد", news.Json["title"]!.GetValue<string>());
        Assert.Equal("https://example.org/season2.png", news.Json["image"]!.GetValue<string>());
        Assert.Equal("https://example.org/season2", news.Json["link"]!.GetValue<string>());

        Submit(Find("#current-news button.danger"));
        Assert.NotNull(Find("#no-news"));
        Assert.Equal(HttpStatusCode.NotFound, (await player.GetAsync("api/news/current")).Status);
    }

    [SkippableFact]
    public async Task GiftCode_CreatedInThePage_IsRedeemedThroughTheApi_UntilItIsDisabled()
    {
        SignIn();
        Find("nav a[href='/admin/gifts']").Click();
        Fill("code", "SPRING25");
        Fill("ball", "5");
        Fill("gold", "150");
        Fill("limit", "2");
        Submit(Find("form.row button[type=submit]"));
        Assert.Contains("created", Find(".notice").Text);

        var player = await server.RegisterAsync();
        var gold = (await player.AccountAsync())["gold"]!.GetValue<int>();
        var claimed = await player.GetAsync("api/gifts/claim/spring25");
        Assert.Equal(HttpStatusCode.OK, claimed.Status);
        Assert.Equal(gold + 150, (await player.AccountAsync())["gold"]!.GetValue<int>());

        Browser.Navigate().Refresh();
        Assert.Equal("1 of 2", Find("tr[data-code='SPRING25'] td.uses").Text);
        SystemChromium.Shoot(Browser, "4-gift-codes");
        Submit(Find("tr[data-code='SPRING25'] button"));
        Assert.Contains("disabled", Find("tr[data-code='SPRING25']").Text);
        var other = await server.RegisterAsync();
        Assert.Equal(HttpStatusCode.Gone, (await other.GetAsync("api/gifts/claim/SPRING25")).Status);
    }

    [SkippableFact]
    public async Task Reports_ShowTheStadiumAndThePlayer_AndActingOnThemReachesTheGame()
    {
        var owner = await server.RegisterAsync();
        var stadium = await owner.CreateStadiumAsync();
        Assert.Equal(HttpStatusCode.OK, (await owner.RegisterStadiumAsync(stadium)).Status);
        server.Sql("UPDATE stadiums SET approve = 1, review = 1, difficulty = 3 WHERE id = $id", ("$id", stadium));
        var reporter = await server.RegisterAsync();
        var rude = await server.RegisterAsync();
        Assert.Equal(HttpStatusCode.OK, (await reporter.PostAsync("api/abuses", new { stadiumId = stadium, reason = "نوشته‌ی زشت روی زمین" })).Status);
        Assert.Equal(HttpStatusCode.OK, (await reporter.PostAsync("api/abuses", new { userId = rude.Id, reason = "نام توهین‌آمیز" })).Status);

        SignIn();
        Find("nav a[href='/admin/reports']").Click();
        var sections = SystemChromium.Until(() => Browser.FindElements(By.CssSelector("section.report")) is { Count: 2 } all ? all : null, "two reports");
        // Newest first: the player, then the stadium with its picture drawn.
        Assert.Contains("نام توهین‌آمیز", sections[0].Text);
        Assert.Contains("نوشته‌ی زشت روی زمین", sections[1].Text);
        var picture = sections[1].FindElement(By.TagName("img"));
        SystemChromium.Until(() => picture.GetDomProperty("complete") == "True" ? "" : null, "the stadium picture");
        Assert.True(int.Parse(picture.GetDomProperty("naturalWidth") ?? "0") > 0, "the stadium preview did not load");
        SystemChromium.Shoot(Browser, "5-reports");

        Submit(sections[1].FindElement(By.XPath(".//button[contains(., 'Hide the stadium')]")));
        Assert.Contains("hidden", Find(".notice").Text);
        Assert.Equal(4, server.SqlLong("SELECT review FROM stadiums WHERE id = $id", ("$id", stadium)));
        Assert.Equal(HttpStatusCode.Forbidden, (await reporter.GetAsync($"api/stadiums/{stadium}/reward")).Status);

        var player = SystemChromium.Until(() => Browser.FindElements(By.CssSelector("section.report")).SingleOrDefault(), "the player's report");
        player.FindElement(By.Name("note")).SendKeys("insulting name");
        Submit(player.FindElement(By.CssSelector("button.danger")));
        Assert.Contains("suspended", Find(".notice").Text);
        var refused = await rude.GetAsync("api/account");
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Equal("account suspended", refused.Json["error"]!.GetValue<string>());
        Assert.NotNull(Find("#no-reports"));

        Browser.Navigate().GoToUrl(Url("admin/reports?all=1"));
        SystemChromium.Shoot(Browser, "6-reports-handled");
        Submit(Find("form[action$='/lift'] button"));
        Assert.Equal(HttpStatusCode.OK, (await rude.GetAsync("api/account")).Status);
    }
}
