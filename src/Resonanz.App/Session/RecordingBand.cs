using Resonanz.App.Texts;
using Resonanz.Core.Recording;
using Resonanz.Core.Session;
using Resonanz.Core.Signal;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Session;

/// <summary>
/// A band just above the bottom bar that stays while a running session cannot reach the disk: its
/// journal cannot be written (a crash would lose it) or the data folder cannot take its files. It
/// names the folder, looks again every second and goes when the problem does. While the status
/// band is shown in that place, it moves up above it.
/// </summary>
public sealed class RecordingBand : Component
{
    /// <summary>Seconds between two looks.</summary>
    public const float CheckSeconds = 1;

    public SampleProcessor processor = null!;
    public SessionRecorder recorder = null!;
    public RecordingWatch watch = null!;
    public GameObject band = null!;
    public FormattedText text = null!;
    public RectTransform place = null!;
    public GameObject? statusBand;
    public float bottom;

    private float nextCheck;

    /// <summary>Puts the band (hidden) on <paramref name="canvas"/>, just above the status band.</summary>
    public static RecordingBand Create(GameObject canvas, SampleProcessor processor, SessionRecorder recorder, float bottom, GameObject? statusBand)
    {
        var panel = UIBuilder.Panel(canvas, "RecordingBand", UITheme.Panel, 0);
        var label = UIBuilder.Label(panel.gameObject, "RecordingBandText", "", UITheme.LabelSize, TextAnchor.MiddleCenter);
        label.rectTransform.Stretch(4);
        label.color = UITheme.Medium;
        label.shrinkToFit = true;
        panel.gameObject.SetActive(false);
        // On an object of its own, so it keeps looking while the band is hidden.
        return UIBuilder.Object(canvas, "RecordingWatch").AddComponent(new RecordingBand
        {
            processor = processor,
            recorder = recorder,
            watch = new RecordingWatch(recorder.DataFolder),
            band = panel.gameObject,
            text = label.gameObject.AddComponent<FormattedText>(),
            place = panel.rectTransform,
            statusBand = statusBand,
            bottom = bottom,
        });
    }

    public override void Update()
    {
        if (Host.Clock.Time < nextCheck)
        {
            return;
        }
        nextCheck = Host.Clock.Time + CheckSeconds;
        var sp = processor;
        var problem = watch.Check(sp.oximeterSamples.Count > 0, recorder.KeepsJournal, recorder.Journal, Host.WallClock.GetUtcNow());
        if (problem == RecordingProblem.None)
        {
            SetVisible(false);
            return;
        }
        text.Set(problem == RecordingProblem.JournalNotWritten ? "session.band.nojournal" : "session.band.nodisk", watch.DataFolder);
        float lift = statusBand is { activeSelf: true } ? 40 : 0;
        place.Set(new(0, 1), new(1, 1), new(0, -bottom - 40 - lift), new(0, -bottom - lift));
        SetVisible(true);
    }

    private void SetVisible(bool visible)
    {
        if (band.activeSelf != visible)
        {
            band.SetActive(visible);
        }
    }
}
