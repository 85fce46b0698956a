using Resonanz.App.Shell;
using Resonanz.Engine.Localization;

namespace Resonanz.App.Tests.Shell;

public sealed class HelpAndFeedbackTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rz-help-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static Localization Texts(string lang)
    {
        var l = new Localization();
        Resonanz.App.Texts.AppTexts.RegisterAll(l);
        l.SetLanguage(lang);
        return l;
    }

    private AppServices Services(string conf)
    {
        var assets = Path.Combine(dir, "assets");
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, AppConfig.FileName), conf);
        var services = TestServices.Make(dir);
        return new AppServices
        {
            Settings = services.Settings,
            Folders = services.Folders,
            Launcher = new RecordingLauncher(),
            Clock = services.Clock,
            Config = AppConfig.Load(assets),
        };
    }

    [Theory]
    [InlineData("de", "<h3>Die Kohärenz bleibt niedrig</h3>", "<html lang=\"de\">")]
    [InlineData("en", "<h3>Coherence stays low</h3>", "<html lang=\"en\">")]
    public void TheBuiltInHelpPage_HasTheHeadingsAndParagraphsOfThePanel_InTheScreensLanguage(string lang, string heading, string html)
    {
        string page = Assert.IsType<string>(HelpPage.Write(dir, Texts(lang)));
        string text = File.ReadAllText(page);
        Assert.Contains(heading, text);
        Assert.Contains(html, text);
        Assert.DoesNotContain("## ", text);
        Assert.True(text.Split("<p>").Length > 10, "paragraphs");
        Assert.False(File.Exists(page + ".tmp"));
    }

    [Theory]
    [InlineData("", "feedback.txt")]
    [InlineData("feedback = https://example.org/tell-us", "https://example.org/tell-us")]
    [InlineData("feedback = /srv/team/feedback.txt", "/srv/team/feedback.txt")]
    public void Feedback_OpensTheConfiguredPlaceOrTheBuiltInNote_NeverAPlaceholder(string conf, string expected)
    {
        var services = Services(conf);
        Feedback.Open(services, Texts("en"));
        var opened = Assert.Single(((RecordingLauncher)services.Launcher).Opened);
        Assert.DoesNotContain("example.org", conf.Length == 0 ? opened : "");
        if (conf.Length == 0)
        {
            Assert.Equal(Path.Combine(services.Folders.DataFolder, Feedback.FileName), opened);
            Assert.Contains(Path.Combine(services.Folders.DataFolder, LogFile.FileName), File.ReadAllText(opened));
        }
        else
        {
            Assert.Equal(expected, opened);
        }
    }

    [Fact]
    public void TheFeedbackNote_IsWrittenOnce_SoTheUsersLinesStay()
    {
        var services = Services("");
        Feedback.Open(services, Texts("de"));
        string note = Path.Combine(services.Folders.DataFolder, Feedback.FileName);
        File.AppendAllText(note, "Meine Notiz");
        Feedback.Open(services, Texts("en"));
        Assert.EndsWith("Meine Notiz", File.ReadAllText(note));
    }

    [Fact]
    public void TheShippedConfig_NamesNoPlaceholderAddress()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Resonanz.slnx")))
        {
            root = root.Parent;
        }
        var config = AppConfig.Load(Path.Combine(root!.FullName, "assets"));
        Assert.Equal("", config.HelpUrl);
        Assert.Equal("", config.FeedbackUrl);
    }
}
