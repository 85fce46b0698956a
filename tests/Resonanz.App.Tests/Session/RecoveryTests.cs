using Resonanz.App.Shell;
using Resonanz.Core.Recording;

namespace Resonanz.App.Tests.LiveSession;

public sealed class RecoveryTests
{
    // The app dies mid-session (nothing ends the session; the journal's file is simply let go, as the
    // system does for a killed process). The next start writes the session and says so once.
    [Fact]
    public void ASessionTheAppDiedIn_IsWrittenAtTheNextStart_AndTheFirstScreenSaysSoOnce()
    {
        string dir;
        int beats;
        using (var first = new SessionHarness { KeepDataDir = true })
        {
            dir = first.DataDir;
            first.Press("DemoHigh");
            first.Seconds(150);
            beats = first.Main.sampleProcessor.heartBeats.Count;
            var journal = first.Services.Recorder.Journal!;
            Assert.True(File.Exists(journal.Path));
            journal.Close();
            Assert.Empty(first.SessionFiles());
        }

        using var next = new SessionHarness(dataDir: dir, wallStart: new DateTime(2024, 2, 1, 10, 0, 0));
        var files = next.SessionFiles();
        // Named by the session's start (its first sample, a second after the connect), not by the time of recovery.
        Assert.Equal(["BB_20240131_090001.bb1", "BB_20240131_090001.bb2", "BB_20240131_090001.bb3"], files.Select(Path.GetFileName));
        Assert.InRange(File.ReadAllLines(files[1]).Length, beats - 2, beats);
        Assert.Empty(SessionJournal.Find(dir));
        var banner = next.Host.Scenes.Find("NoticeBanner")!;
        Assert.True(banner.activeSelf);
        Assert.Contains("recovered", banner.GetComponent<NoticeBanner>()!.text!.text, StringComparison.Ordinal);
        Assert.Null(next.Services.State.Notice);
    }
}
