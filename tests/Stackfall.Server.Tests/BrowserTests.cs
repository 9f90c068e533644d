using System.Net.Http.Json;
using Dapper;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Hosting.Server.Features;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Stackfall.Server.Api;
using Stackfall.Server.Storage;
using Xunit.Sdk;

namespace Stackfall.Server.Tests;

/// <summary>
/// A test in Debian's headless Chromium (driven by Selenium through Debian's chromedriver; nothing is downloaded).
/// Skipped with the reason where they are not installed, except in CI.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BrowserFactAttribute : FactAttribute
{
    public const string Chromium = "/usr/bin/chromium", Driver = "/usr/bin/chromedriver";

    public BrowserFactAttribute()
    {
        if (!Db.InCi && !(File.Exists(Chromium) && File.Exists(Driver)))
            Skip = $"browser test skipped: {Chromium} and {Driver} are needed (apt-get install chromium chromium-driver)";
    }
}

/// <summary>The public page in a real browser: ranks the server verified, a hostile name shown as text.</summary>
public sealed class BrowserTests
{
    private const string Hostile = "<script>document.title='owned'</script><b>x";

    [BrowserFact]
    public async Task The_public_page_shows_the_verified_ranks_and_a_hostile_name_as_text_on_a_phone_and_a_desktop()
    {
        using var db = TestDatabase.Create(Db.Sqlite);
        await using var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", .. db.ServerArgs(), "--Server:SnapshotWaitSeconds=0"]);
        await app.StartAsync();
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        using var http = new HttpClient { BaseAddress = new Uri(url) };

        // Two players, each with a real bot session the server re-played; the second then gets a name no client may
        // set (as if written by an older server or by hand), which the page must still show as text.
        var ada = await NewPlayer(http, "Ada");
        var eve = await NewPlayer(http, "Eve");
        foreach (var p in new[] { ada, eve })
        {
            var r = await http.SendAsync(ServerFactory.Upload(p, BotSessions.First.Final));
            var id = (await r.Content.ReadFromJsonAsync<SessionView>())!.Id;
            var s = await ServerFactory.Settled(http, id);
            Assert.True(s.State == "verified", s.Reason);
        }
        using (var c = db.Dialect().Open())
            c.Execute("UPDATE players SET name = @Hostile WHERE id = @Id", new { Hostile, eve.Id });
        var level = (await http.GetFromJsonAsync<BoardView>("/api/boards/top-level"))!.Entries;
        Assert.Equal(["Ada", Hostile], level.Select(e => e.Name));

        var options = new ChromeOptions { BinaryLocation = BrowserFactAttribute.Chromium };
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--window-size=1280,900");
        using var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(BrowserFactAttribute.Driver), Path.GetFileName(BrowserFactAttribute.Driver));
        service.HideCommandPromptWindow = true;
        using var browser = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));

        browser.Navigate().GoToUrl(url);
        var rows = browser.FindElements(By.CssSelector("#top-level tbody tr"));
        Assert.Equal(2, rows.Count);
        string Cell(IWebElement row, int i) => row.FindElements(By.TagName("td"))[i].Text;
        Assert.Equal(("1", "Ada", level[0].Value.ToString(System.Globalization.CultureInfo.InvariantCulture)), (Cell(rows[0], 0), Cell(rows[0], 1), Cell(rows[0], 2)));
        Assert.Equal(("2", Hostile), (Cell(rows[1], 0), Cell(rows[1], 1)));
        Assert.Equal("Leaderboards \u2013 Stackfall", browser.Title);
        Assert.Empty(browser.FindElements(By.CssSelector("script, main b")));
        Assert.Equal("bold", (string?)((IJavaScriptExecutor)browser).ExecuteScript("return getComputedStyle(document.body).fontWeight === '700' ? 'bold' : 'not'"));
        Shot(browser, "desktop");

        // The search echoes what was typed, encoded; the hostile player's page names them as text.
        browser.FindElement(By.Id("q")).SendKeys("<script>");
        browser.FindElement(By.CssSelector(".search button")).Click();
        var found = browser.FindElements(By.CssSelector(".found li a"));
        Assert.Equal(Hostile, Assert.Single(found).Text);
        found[0].Click();
        Assert.Equal(Hostile, browser.FindElement(By.CssSelector("h2.player")).Text);
        Assert.Contains("#2", browser.FindElement(By.CssSelector(".bests")).Text);
        Assert.Single(browser.FindElements(By.CssSelector("table tbody tr")));
        Assert.Empty(browser.FindElements(By.CssSelector("script, main b")));

        // A phone's width: one column, no sideways scrolling.
        browser.Manage().Window.Size = new System.Drawing.Size(390, 844);
        browser.Navigate().GoToUrl(url);
        var js = (IJavaScriptExecutor)browser;
        Assert.Equal(true, js.ExecuteScript("return document.documentElement.scrollWidth <= window.innerWidth"));
        var boards = browser.FindElements(By.CssSelector(".board"));
        Assert.True(boards[1].Location.Y > boards[0].Location.Y, "the boards stack on a phone");
        Shot(browser, "phone");
        await app.StopAsync();
    }

    private static async Task<NewPlayer> NewPlayer(HttpClient http, string name)
    {
        var r = await http.PostAsJsonAsync("/api/players", new { name });
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<NewPlayer>())!;
    }

    // Kept where STACKFALL_SCREENSHOTS names a folder (to look at them); otherwise not written.
    private static void Shot(ChromeDriver browser, string name)
    {
        if (Environment.GetEnvironmentVariable("STACKFALL_SCREENSHOTS") is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        // The whole page, not only the window.
        var js = (IJavaScriptExecutor)browser;
        long height = Convert.ToInt64(js.ExecuteScript("return document.documentElement.scrollHeight"), System.Globalization.CultureInfo.InvariantCulture);
        var size = browser.Manage().Window.Size;
        browser.Manage().Window.Size = new System.Drawing.Size(size.Width, (int)Math.Min(height + 140, 4000));
        browser.GetScreenshot().SaveAsFile(Path.Combine(dir, $"public-page-{name}.png"));
        browser.Manage().Window.Size = size;
    }
}
