using System.Drawing;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace PipTumble.Server.Tests.Web;

/// <summary>
/// Debian's Chromium, headless, driven through its ChromeDriver (packages chromium and chromium-driver).
/// Without them the browser tests are skipped with the reason, unless PIPTUMBLE_REQUIRE_BROWSER=1
/// (CI) makes them fail. No browser or driver is ever downloaded: both are named by their path.
/// </summary>
public static class Browser
{
    /// <summary>The browser tests' collection: they run by themselves once the other tests are done, never beside the timed ones.</summary>
    public const string Collection = "Browser";
    public const string Chromium = "/usr/bin/chromium", Driver = "/usr/bin/chromedriver";
    public static bool Required => Environment.GetEnvironmentVariable("PIPTUMBLE_REQUIRE_BROWSER") == "1";
    private static bool Present => File.Exists(Chromium) && File.Exists(Driver);

    public static void Need()
    {
        if (!Present && Required) throw new InvalidOperationException($"{Chromium} or {Driver} is missing, and PIPTUMBLE_REQUIRE_BROWSER=1 requires the browser tests.");
        Skip.If(!Present, $"No browser for the site's tests: install Debian's chromium and chromium-driver ({Chromium}, {Driver}).");
    }

    /// <summary>A new headless browser with a window of this size (its own profile, gone when it quits).</summary>
    public static ChromeDriver Open(int width = 1280, int height = 900)
    {
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = Chromium };
        // As root (CI) Chromium needs --no-sandbox; its small shared memory in a container is why of the last.
        options.AddArguments("--headless=new", "--no-sandbox", $"--window-size={width},{height}", "--no-first-run",
            "--disable-extensions", "--disable-background-networking", "--disable-dev-shm-usage", "--hide-scrollbars");
        options.SetLoggingPreference(LogType.Browser, OpenQA.Selenium.LogLevel.All);
        var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(30);
        driver.Manage().Timeouts().AsynchronousJavaScript = TimeSpan.FromSeconds(30);
        return driver;
    }

    /// <summary>Makes the page's viewport exactly this size, whatever the window's frame takes.</summary>
    public static void Viewport(ChromeDriver driver, int width, int height)
    {
        driver.ExecuteCdpCommand("Emulation.setDeviceMetricsOverride", new Dictionary<string, object?>
        {
            ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = false,
        });
    }

    public static T Wait<T>(IWebDriver driver, Func<IWebDriver, T> until, int seconds = 30) =>
        new WebDriverWait(driver, TimeSpan.FromSeconds(seconds)).Until(until);

    /// <summary>Chooses an option of a list as a player's pick does (the list's change event follows).</summary>
    public static void Choose(IWebDriver driver, string id, string value) =>
        ((IJavaScriptExecutor)driver).ExecuteScript("const s = document.getElementById(arguments[0]); s.value = arguments[1]; s.dispatchEvent(new Event('change'));", id, value);

    /// <summary>The page sees the system's look as this one (dark or light).</summary>
    public static void Scheme(ChromeDriver driver, string scheme) =>
        driver.ExecuteCdpCommand("Emulation.setEmulatedMedia", new Dictionary<string, object?>
        {
            ["features"] = new object[] { new Dictionary<string, object> { ["name"] = "prefers-color-scheme", ["value"] = scheme } },
        });

    public static T Script<T>(IWebDriver driver, string script, params object[] args) => (T)((IJavaScriptExecutor)driver).ExecuteScript(script, args)!;

    /// <summary>A picture of the page as it is now, kept in artifacts/screenshots.</summary>
    public static string Screenshot(ChromeDriver driver, string name)
    {
        string path = Path.Combine(ArtifactsFolder(), name);
        driver.GetScreenshot().SaveAsFile(path);
        return path;
    }

    /// <summary>What the page printed to its console as errors (a refused resource, a script's failure, a policy's refusal).</summary>
    public static List<string> Errors(ChromeDriver driver) =>
        driver.Manage().Logs.GetLog(LogType.Browser).Where(e => e.Level >= OpenQA.Selenium.LogLevel.Warning).Select(e => e.Message).ToList();

    private static string ArtifactsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PipTumble.slnx"))) dir = dir.Parent;
        var d = Path.Combine(dir?.FullName ?? Path.GetTempPath(), "artifacts", "screenshots");
        Directory.CreateDirectory(d);
        return d;
    }
}

[CollectionDefinition(Browser.Collection, DisableParallelization = true)]
public sealed class BrowserCollection { }
