/*
 * Drives the board's page in headless Chromium and holds each table it shows against what the same
 * service's API returns. One test seeds 45 players over HTTP, then walks paging, search, a chosen
 * user's view, three languages and a phone-sized window in a single browser session, so each step
 * starts from the page the last one left. Expected turns API records into Row values by the page's
 * display rules, Shown reads the same Row values out of the DOM, and the two lists are compared.
 * Each read comes after WaitReady or Wait, because the page fills its table by itself.
 */
using System.IO;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;
using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Web;

/// <summary>The board's web page in a real headless Chromium against a seeded service, compared with the API.</summary>
public sealed class BoardPageTests
{
    /// <summary>
    /// Both paths are checked before anything is started, and the driver's path is also split into
    /// folder and file name when the driver service is created.
    /// </summary>
    private const string Chromium = "/usr/bin/chromium";
    private const string Driver = "/usr/bin/chromedriver";

    /// <summary>
    /// SkippableFact is needed for Skip.If to count as a skip; under a plain Fact its exception
    /// would be reported as a failure.
    /// </summary>
    [SkippableFact]
    public async Task The_page_shows_what_the_api_says_through_paging_search_and_around_me()
    {
        if (!File.Exists(Chromium) || !File.Exists(Driver))
        {
            var reason = "Debian's chromium and chromium-driver are not installed (apt-get install chromium chromium-driver)";
            // With CI set to "true", in any letter case, a missing browser fails the test here, so
            // a build machine cannot pass by skipping. Elsewhere the next line skips it, and
            // nothing below runs.
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "CI must run the page test: " + reason);
            Skip.If(true, reason);
        }

        await using var service = await TestService.StartAsync();
        var players = new List<Player>();
        string[] names = ["Kim", "Kimura", "Park", "김철수", "やまだ", "山田", "Lee", "Usr4711"];
        // 45 players make two full pages of 20 and a last one of 5, which the paging steps below
        // rely on.
        for (var i = 0; i < 45; i++)
        {
            var player = await service.NewGuestAsync();
            // Players 7 to 10 carry extras that exercise the fallbacks in Expected: too many
            // parts, no comma, a country that is no number and one out of range. The others get a
            // name made unique by their index, so player 30 is "Lee30,10".
            var extra = i switch
            {
                7 => "A,B,1",
                8 => "NoComma",
                9 => "Bad,x",
                10 => "Far,99",
                _ => $"{names[i % names.Length]}{i},{i % 20}",
            };
            // 37 and 50 share no factor, so the 45 scores all differ and lie from 100 to 149; no
            // tie can make the order ambiguous. Player 1 gets 137, player 2 gets 124.
            await service.WriteAsync(player, 100 + ((i * 37) % 50), extra);
            players.Add(player);
        }

        // Some players improve, so the board shows rises and falls.
        foreach (var i in new[] { 3, 30, 44 })
        {
            // 200 + i is above the 149 that the first round can reach at most, so these three pass
            // everyone else. The extra is the same as before, so only score and rank change.
            await service.WriteAsync(players[i], 200 + i, $"{names[i % names.Length]}{i},{i % 20}");
        }

        var folder = TestService.NewFolder();
        using var driver = StartChromium(folder);
        try
        {
            driver.Navigate().GoToUrl($"{service.Server.BaseAddress}?lang=en");
            WaitReady(driver);
            Assert.Contains("45 players", driver.FindElement(By.Id("size")).Text, StringComparison.Ordinal);
            // Row is a record, so the lists are equal only if each field of each row matches, in
            // the same order.
            Assert.Equal(Expected(await service.RangeAsync(1, 20)), Shown(driver));
            Save(driver, "board-en.png");

            driver.FindElement(By.Id("next")).Click();
            // The old rows can still be there just after the click, so the wait is for the new
            // first rank. An empty table gives null, which is not 21, and the wait goes on.
            Wait(driver, () => Shown(driver).FirstOrDefault()?.Rank == 21);
            Assert.Equal(Expected(await service.RangeAsync(21, 20)), Shown(driver));
            driver.FindElement(By.Id("next")).Click();
            Wait(driver, () => Shown(driver).FirstOrDefault()?.Rank == 41);
            Assert.Equal(Expected(await service.RangeAsync(41, 20)), Shown(driver));
            // The third page ends at rank 45, so there is nothing further to page to.
            Assert.False(driver.FindElement(By.Id("next")).Enabled);

            driver.FindElement(By.Id("query")).SendKeys("kim");
            driver.FindElement(By.Id("find")).Click();
            Wait(driver, () => driver.FindElement(By.Id("caption")).Text.Contains("kim", StringComparison.Ordinal));
            var search = await TestService.Read<SearchResponse>(await service.Http.GetAsync($"/board/v1/{TestService.AppKey}/factors/1/search?name=kim"), ResultCodes.Success);
            // Without this, an empty answer and an empty table would agree and the comparison
            // would prove nothing.
            Assert.NotEmpty(search.UserInfos);
            Assert.Equal(Expected(search.UserInfos), Shown(driver));

            var mine = players[30];
            var entry = await service.EntryAsync(players[20].UserId);
            driver.Navigate().GoToUrl($"{service.Server.BaseAddress}?user={players[20].UserId}&lang=ko");
            WaitReady(driver);
            Assert.Contains("리더보드", driver.FindElement(By.Id("title")).Text, StringComparison.Ordinal);
            // FindElement throws if no row is marked, so a page that opens without the user's row
            // fails here.
            var highlighted = driver.FindElement(By.CssSelector("tr.me"));
            Assert.Equal(players[20].UserId, highlighted.GetAttribute("data-user"));
            Assert.Equal(entry.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture), highlighted.FindElement(By.CssSelector("td.rank")).Text);
            Save(driver, "board-ko-around-me.png");

            driver.Navigate().GoToUrl($"{service.Server.BaseAddress}?user={mine.UserId}&lang=ja");
            WaitReady(driver);
            Assert.Contains("ランキング", driver.FindElement(By.Id("title")).Text, StringComparison.Ordinal);
            Save(driver, "board-ja.png");

            driver.Manage().Window.Size = new System.Drawing.Size(390, 844);
            driver.Navigate().GoToUrl($"{service.Server.BaseAddress}?lang=en");
            WaitReady(driver);
            // Selenium's Text holds only visible text, so a rank or score column hidden at this
            // width would fail to parse in Shown.
            Assert.Equal(Expected(await service.RangeAsync(1, 20)), Shown(driver));
            // scrollWidth grows past the window when content sticks out sideways, so a value over
            // 390 means the reader would have to scroll across.
            var width = Convert.ToInt64(((IJavaScriptExecutor)driver).ExecuteScript("return document.documentElement.scrollWidth"), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(width <= 390, $"The page is {width} px wide on a 390 px phone.");
            Save(driver, "board-phone.png");
        }
        finally
        {
            // The browser has its profile inside the folder, so it must end before the folder is
            // deleted.
            driver.Quit();
            TestService.DeleteFolder(folder);
        }
    }

    private sealed record Row(int Rank, string Name, int Country, int Score, string Change, string ChangeClass);

    /// <summary>What a row must show for a record: name, country and score from extra, the mark from the two ranks.</summary>
    private static List<Row> Expected(IEnumerable<UserInfo> infos) => [.. infos.Select(info =>
    {
        // Only exactly two parts count. "A,B,1" has three and "NoComma" one, so both show as
        // anonymous with country 0 and score 0, whatever score the record holds. "Bad,x" falls
        // back to country 3, and "Far,99" is clamped to 19.
        var parts = info.Extra.Split(',');
        var (name, country, score) = parts.Length == 2
            ? (parts[0], int.TryParse(parts[1], out var c) ? Math.Clamp(c, 0, 19) : 3, info.Score)
            : ("anonymous", 0, 0);
        // Rank 1 is the top, so a positive difference is a rise: from 5 to 2 gives "▲3" and "up",
        // from 2 to 5 gives "▼3" and "down". A previous rank of 0 shows "-", not a huge fall.
        var delta = info.PreRank - info.Rank;
        var (mark, cls) = info.PreRank == 0 || delta == 0 ? ("-", "same") : delta > 0 ? ($"▲{delta}", "up") : ($"▼{delta}", "down");
        return new Row(info.Rank, name, country, score, mark, cls);
    })];

    private static List<Row> Shown(IWebDriver driver) => [.. driver.FindElements(By.CssSelector("#rows tr[data-user]")).Select(tr =>
    {
        var change = tr.FindElement(By.CssSelector("td.change"));
        // The cell's class "change up" is cut down to "up", to match the class Expected gives.
        return new Row(
            int.Parse(tr.FindElement(By.CssSelector("td.rank")).Text, System.Globalization.CultureInfo.InvariantCulture),
            tr.FindElement(By.CssSelector("td.name")).Text,
            int.Parse(tr.FindElement(By.CssSelector("td.flag img")).GetAttribute("data-country")!, System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(tr.FindElement(By.CssSelector("td.score")).Text, System.Globalization.CultureInfo.InvariantCulture),
            change.Text,
            change.GetAttribute("class")!.Replace("change", string.Empty, StringComparison.Ordinal).Trim());
    })];

    private static ChromeDriver StartChromium(string folder)
    {
        var options = new ChromeOptions { BinaryLocation = Chromium };
        options.AddArguments("--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync", $"--user-data-dir={Path.Join(folder, "profile")}", "--window-size=1280,900");
        // Chromium refuses to start as root with its sandbox on, so it is switched off for that
        // user only.
        if (Environment.UserName == "root")
        {
            options.AddArgument("--no-sandbox");
        }

        var driverService = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        driverService.SuppressInitialDiagnosticInformation = true;
        driverService.HideCommandPromptWindow = true;
        return new ChromeDriver(driverService, options, TimeSpan.FromSeconds(60));
    }

    private static void WaitReady(IWebDriver driver) => Wait(driver, () => driver.FindElement(By.TagName("body")).GetAttribute("data-ready") == "true");

    /// <summary>
    /// Polls for up to 20 seconds, then throws a timeout. The page may replace rows while a
    /// condition reads them; the stale or missing element then counts as "not yet". Other
    /// exceptions, such as a failed int.Parse, end the wait at once.
    /// </summary>
    private static void Wait(IWebDriver driver, Func<bool> condition) =>
        new WebDriverWait(driver, TimeSpan.FromSeconds(20)).Until(_ =>
        {
            try
            {
                return condition();
            }
            catch (WebDriverException)
            {
                return false;
            }
        });

    /// <summary>Keeps a screenshot of the page for people to look at, beside the test run's output.</summary>
    private static void Save(IWebDriver driver, string name)
    {
        // The folder lies in the system's temp directory, apart from the one the test deletes, so
        // the pictures outlive the run. The names are fixed, so the next run overwrites them.
        var folder = Path.Join(Path.GetTempPath(), "street-holdout-board-page");
        Directory.CreateDirectory(folder);
        ((ITakesScreenshot)driver).GetScreenshot().SaveAsFile(Path.Join(folder, name));
    }
}
