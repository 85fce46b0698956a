using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Connection;

/// <summary>
/// The small device list of the live screen: for now it offers the demo sensor with its three
/// coherence choices. Picking one connects it and closes the list.
/// </summary>
public static class DeviceListPanel
{
    /// <summary>Builds the list (hidden) under <paramref name="canvas"/>.</summary>
    public static GameObject Create(GameObject canvas, SerialHandler handler)
    {
        var root = UIBuilder.Object(canvas, "DeviceList");
        // A dim veil over the screen keeps the list in front and catches stray presses.
        UIBuilder.Image(root, "Veil", Engine.Backend.Color.FromBytes(0, 0, 0, 110));
        var card = UIBuilder.Panel(root, "Card", UITheme.PanelLight).At(new(0.5f, 0.5f), new(440, 380));
        var title = UIBuilder.Label(card.gameObject, "Title", "", UITheme.HeadingSize, TextAnchor.MiddleCenter);
        title.rectTransform.Set(new(0, 0), new(1, 0), new(16, 14), new(-16, 60));
        title.gameObject.AddComponent<LocalizedText>().key = "session.devices.title";
        var demo = UIBuilder.Label(card.gameObject, "Demo", "", UITheme.LabelSize, TextAnchor.MiddleCenter);
        demo.color = UITheme.MutedText;
        demo.rectTransform.Set(new(0, 0), new(1, 0), new(16, 66), new(-16, 96));
        demo.gameObject.AddComponent<LocalizedText>().key = "session.devices.demo";

        (string key, DemoCoherence c)[] rows =
        [
            ("session.devices.high", DemoCoherence.High),
            ("session.devices.medium", DemoCoherence.Medium),
            ("session.devices.low", DemoCoherence.Low),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            var (key, c) = rows[i];
            var b = UIBuilder.Button(card.gameObject, "Demo" + c, "", () => handler.ConnectDemo(c));
            b.rectTransform.Set(new(0, 0), new(1, 0), new(40, 108 + i * 60), new(-40, 156 + i * 60));
            b.gameObject.Find("Text")!.AddComponent<LocalizedText>().key = key;
        }
        var close = UIBuilder.Button(card.gameObject, "Close", "", () => root.SetActive(false));
        close.rectTransform.Set(new(0.5f, 1), new(0.5f, 1), new(-90, -62), new(90, -16));
        close.gameObject.Find("Text")!.AddComponent<LocalizedText>().key = "session.button.close";
        root.SetActive(false);
        return root;
    }
}
