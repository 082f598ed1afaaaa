using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace GM.Tests.Dashboard;

/// <summary>
/// Debian's chromium driven headless through its chromedriver, both given by path so nothing is
/// looked up or downloaded; a fresh profile per session. The server's self-made certificate is
/// accepted here only, in tests. <see cref="TryStart"/> gives null with the reason when either
/// program is missing.
/// </summary>
internal sealed class BrowserSession : IDisposable
{
    public const string DriverPath = "/usr/bin/chromedriver";
    public const string BrowserPath = "/usr/bin/chromium";

    private readonly TempFolder _profile;

    private BrowserSession(ChromeDriver driver, TempFolder profile)
    {
        Driver = driver;
        _profile = profile;
    }

    public ChromeDriver Driver { get; }

    public static BrowserSession? TryStart(string timeZone, out string? whyNot)
    {
        whyNot = !File.Exists(DriverPath) ? $"no {DriverPath} (install the chromium-driver package)"
            : !File.Exists(BrowserPath) ? $"no {BrowserPath} (install the chromium package)"
            : null;
        if (whyNot is not null)
        {
            return null;
        }

        var profile = new TempFolder("gm-dashboard-browser-");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(DriverPath)!, Path.GetFileName(DriverPath));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = BrowserPath, AcceptInsecureCertificates = true };
        options.AddArguments("--headless=new", "--window-size=1280,1000", "--disable-gpu", "--disable-dev-shm-usage",
            "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run",
            "--no-default-browser-check", "--user-data-dir=" + profile.Path);
        if (Environment.UserName == "root")
        {
            // Chromium's sandbox cannot start as root.
            options.AddArgument("--no-sandbox");
        }

        try
        {
            var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
            // The viewer's zone as the page's script reads it.
            driver.ExecuteCdpCommand("Emulation.setTimezoneOverride", new Dictionary<string, object?> { ["timezoneId"] = timeZone });
            return new BrowserSession(driver, profile);
        }
        catch (WebDriverException e)
        {
            whyNot = "chromium did not start: " + e.Message;
            profile.Dispose();
            return null;
        }
    }

    public IWebElement Find(string css) => Driver.FindElement(By.CssSelector(css));

    public string Text(string css) => Find(css).Text;

    /// <summary>The cells of a table's shown rows, by the table's name.</summary>
    public List<string[]> Rows(string table) =>
        Driver.FindElements(By.CssSelector($"table[data-table='{table}'] tbody tr"))
            .Select(row => row.FindElements(By.TagName("td")).Select(cell => cell.Text).ToArray())
            .Where(cells => cells.Length > 1)
            .ToList();

    public void Open(string url)
    {
        Driver.Navigate().GoToUrl(url);
        WaitUntil("return document.readyState === 'complete'");
    }

    /// <summary>Clicks what leads to another page and waits until that page has loaded.</summary>
    public void Follow(string css) => Follow(Find(css));

    public void Follow(IWebElement element)
    {
        // The page being left is marked and the next one known by lacking the mark. Probing an element
        // of the old page instead can fail mid-navigation with an inspector error, not as stale.
        Driver.ExecuteScript("document.springshotLeft = true");
        element.Click();
        WaitUntil("return document.springshotLeft !== true && document.readyState === 'complete'");
    }

    private void WaitUntil(string condition)
    {
        var wait = new WebDriverWait(Driver, TimeSpan.FromSeconds(20));
        // A script run while the document is being replaced can meet either one; the next poll asks again.
        wait.IgnoreExceptionTypes(typeof(JavaScriptException), typeof(UnknownErrorException), typeof(StaleElementReferenceException));
        wait.Until(d => ((IJavaScriptExecutor)d).ExecuteScript(condition) is true);
    }

    public void Screenshot(string name)
    {
        var folder = Environment.GetEnvironmentVariable("SPRINGSHOT_DASHBOARD_SCREENSHOTS") is { Length: > 0 } chosen
            ? chosen
            : Path.Combine(AppContext.BaseDirectory, "dashboard-screenshots");
        Directory.CreateDirectory(folder);
        Driver.GetScreenshot().SaveAsFile(Path.Combine(folder, $"dashboard-{name}.png"));
    }

    public void Dispose()
    {
        Driver.Quit();
        Driver.Dispose();
        _profile.Dispose();
    }
}
