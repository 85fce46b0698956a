using Resonanz.App.Display;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Tests.LiveSession;

/// <summary>
/// The live screen's warning bands together: a data folder that cannot be written shows the
/// recording band while the status band tells of the session kept unsaved. Neither lies over the
/// other or over a button, and the recording band not over the level's own status line; a note
/// still lies over the recording band. While no sensor is connected the status band and a note
/// share the top of the window without covering each other.
/// </summary>
public sealed class BandLayoutTests
{
    [MountTheory]
    [InlineData(1280, 720)]
    [InlineData(900, 500)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void The_recording_band_and_the_status_band_cover_no_button_and_not_the_status_line(int width, int height)
    {
        string dir = Path.Combine(Path.GetTempPath(), "rz-bands-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var mount = TempMount.Tmpfs(dir, "16m");
            using var h = new SessionHarness(width: width, height: height, dataDir: dir) { KeepDataDir = true };
            mount.ReadOnly();
            // The first session cannot be written: it is kept, and the status band says so.
            h.Press("DemoHigh");
            h.Seconds(60);
            h.Press("Disconnect");
            Assert.Single(h.Services.Recorder.Unsaved);
            h.Frames(2);
            // Disconnected: the status band and the note of where the session is kept are both at the
            // top, one under the other, each text whole.
            {
                string idle = $"disconnected at {width}x{height}";
                var statusBand = h.Main.notes.statusBand!;
                var noteBand = h.Main.notes.noteBand!;
                Assert.True(statusBand.activeInHierarchy, idle);
                Assert.True(noteBand.activeInHierarchy, idle);
                var s = statusBand.GetComponent<RectTransform>()!.rect;
                var n = noteBand.GetComponent<RectTransform>()!.rect;
                Assert.False(DisplayLayout.Overlaps(s, n), $"status band {s} over the note {n} {idle}");
                TextFit.AssertAllFit(statusBand, idle);
                TextFit.AssertAllFit(noteBand, idle);
                foreach (var button in Buttons(h.Host.Scenes.Find("Canvas")!))
                {
                    var r = button.GetComponent<RectTransform>()!.rect;
                    Assert.False(DisplayLayout.Overlaps(s, r) || DisplayLayout.Overlaps(n, r), $"a band over the button {button.name} {r} {idle}");
                }
            }
            // The next one runs without a journal: the recording band says so as well.
            h.Press("DemoHigh");
            h.Seconds(3);

            var status = h.Main.notes.statusBand!;
            var recording = h.Host.Scenes.Find("RecordingBand")!;
            string at = $"at {width}x{height}";
            Assert.True(status.activeInHierarchy, at);
            Assert.True(recording.activeInHierarchy, at);
            var recordingRect = recording.GetComponent<RectTransform>()!.rect;
            var statusRect = status.GetComponent<RectTransform>()!.rect;
            var statusLine = h.Main.stage.LevelStart!.Find("Status")!.GetComponent<Label>()!;
            Assert.False(string.IsNullOrEmpty(statusLine.text), at);

            Assert.False(DisplayLayout.Overlaps(recordingRect, statusRect), $"recording band {recordingRect} over the status band {statusRect} {at}");
            Assert.False(DisplayLayout.Overlaps(recordingRect, statusLine.rectTransform.rect), $"recording band {recordingRect} over the level's status line {statusLine.rectTransform.rect} {at}");
            // The status band leaves the start level room: its area ends above the band, and no
            // text of the level (its status line, the panel on the right) lies under it.
            Assert.False(DisplayLayout.Overlaps(statusRect, statusLine.rectTransform.rect), $"status band {statusRect} over the level's status line {statusLine.rectTransform.rect} {at}");
            var levelRect = h.Main.stage.LevelStart!.GetComponent<RectTransform>()!.rect;
            Assert.True(levelRect.Y + levelRect.Height <= statusRect.Y + 0.5f, $"start level {levelRect} reaches under the status band {statusRect} {at}");
            foreach (var label in Labels(h.Main.stage.LevelStart!))
            {
                Assert.False(DisplayLayout.Overlaps(statusRect, label.rectTransform.rect), $"status band {statusRect} over the level's text {label.gameObject.name} '{label.text}' {label.rectTransform.rect} {at}");
            }
            foreach (var (name, band) in new[] { ("recording band", recordingRect), ("status band", statusRect) })
            {
                Assert.True(band.Y >= 0 && band.Y + band.Height <= height, $"{name} {band} off the window {at}");
                foreach (var button in Buttons(h.Host.Scenes.Find("Canvas")!))
                {
                    var r = button.GetComponent<RectTransform>()!.rect;
                    Assert.False(DisplayLayout.Overlaps(band, r), $"{name} {band} over the button {button.name} {r} {at}");
                }
            }
            // A note is drawn after (over) the recording band.
            var canvas = h.Host.Scenes.Find("Canvas")!.Children.ToList();
            Assert.True(canvas.IndexOf(recording) < canvas.IndexOf(h.Main.notes.noteBand!), at);
        }
        finally
        {
            foreach (var d in (string[])[dir, Core.Recording.SessionJournal.FallbackFolder(dir)])
            {
                if (Directory.Exists(d))
                {
                    Directory.Delete(d, recursive: true);
                }
            }
        }
    }

    private static IEnumerable<Label> Labels(GameObject root)
    {
        foreach (var child in root.Children)
        {
            if (!child.activeInHierarchy)
            {
                continue;
            }
            if (child.GetComponent<Label>() is { enabled: true } label && !string.IsNullOrWhiteSpace(label.text))
            {
                yield return label;
            }
            foreach (var l in Labels(child))
            {
                yield return l;
            }
        }
    }

    private static IEnumerable<GameObject> Buttons(GameObject root)
    {
        foreach (var child in root.Children)
        {
            if (!child.activeInHierarchy)
            {
                continue;
            }
            if (child.GetComponent<Button>() is { enabled: true })
            {
                yield return child;
            }
            foreach (var b in Buttons(child))
            {
                yield return b;
            }
        }
    }
}
