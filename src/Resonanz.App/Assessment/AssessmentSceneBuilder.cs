using Resonanz.App.Connection;
using Resonanz.App.Pacer;
using Resonanz.App.Scenes;
using Resonanz.App.Session;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Assessment;

/// <summary>
/// Builds the assessment scene: the live scene (sensor, pacer, start level held) with the
/// assessment's card over its lower part and the result panel over the middle.
/// </summary>
public static class AssessmentSceneBuilder
{
    public static void Build(Host host, AppServices services)
    {
        host.ClearColor = Color.FromBytes(12, 22, 48);
        host.Build(() =>
        {
            var main = MainSceneBuilder.Lay(host, services);
            var canvas = host.Scenes.Find("Canvas")!;
            var c = new GameObject(host, "Assessment").AddComponent(new AssessmentController
            {
                main = main,
                ball = host.Scenes.Find("Kugel")!.GetComponent<BallMover>()!,
                serialHandler = host.Scenes.Find("SerialHandler")?.GetComponent<SerialHandler>(),
                services = services,
                blockSeconds = services.AssessmentBlockSeconds ?? services.State.Settings.AssessmentBlockSeconds,
            });

            // Landscape: top right, where the start level has no chart. Portrait: in the room between
            // the ball and the charts below it. Clear of the ball and of the pulse wave either way.
            var card = UIBuilder.Panel(canvas, "AssessmentCard", UITheme.PanelLight.WithAlpha(1f));
            Shell.OrientationLayout.Attach(card.gameObject, (w, h) =>
            {
                if (h > w)
                {
                    float top = h * 0.45f;
                    card.rectTransform.Set(new(0, 0), new(1, 0), new(16, top), new(-16, top + 170));
                }
                else
                {
                    card.rectTransform.Set(new(1, 0), new(1, 0), new(-470, MainSceneBuilder.BarHeight + 16), new(-16, MainSceneBuilder.BarHeight + 200));
                }
            });
            c.txtTitle = UIBuilder.Label(card.gameObject, "Title", "", UITheme.HeadingSize, TextAnchor.MiddleLeft);
            c.txtTitle.rectTransform.Set(new(0, 0), new(1, 0), new(20, 8), new(-20, 44));
            c.txtTitle.gameObject.AddComponent<LocalizedText>().key = "assess.title";
            c.txtBlock = UIBuilder.Label(card.gameObject, "Block", "", UITheme.LabelSize, TextAnchor.MiddleLeft);
            c.txtBlock.bold = true;
            c.txtBlock.rectTransform.Set(new(0, 0), new(1, 0), new(20, 48), new(-20, 76));
            var track = UIBuilder.Panel(card.gameObject, "Progress", UITheme.Track, 4);
            track.rectTransform.Set(new(0, 0), new(1, 0), new(20, 82), new(-20, 92));
            c.progressFill = UIBuilder.Panel(track.gameObject, "Fill", UITheme.High, 4);
            c.progressFill.rectTransform.Set(new(0, 0), new(0, 1), new(0, 0), new(0, 0));
            c.txtHint = UIBuilder.Label(card.gameObject, "Hint", "", UITheme.SmallSize, TextAnchor.UpperLeft);
            c.txtHint.color = UITheme.MutedText;
            c.txtHint.wrap = true;
            c.txtHint.rectTransform.Set(new(0, 0), new(1, 1), new(20, 98), new(-20, -6));

            var result = UIBuilder.Panel(canvas, "AssessmentResult", UITheme.PanelLight.WithAlpha(1f));
            result.rectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(-440, -250), new(440, 190));
            c.resultPanel = result.gameObject;
            var chart = UIBuilder.Object(result.gameObject, "Chart").AddComponent<BarChart>();
            chart.rectTransform.Set(new(0, 0), new(0.55f, 1), new(20, 20), new(-10, -70));
            c.resultChart = chart;
            c.txtResult = UIBuilder.Label(result.gameObject, "Figures", "", UITheme.SmallSize, TextAnchor.UpperLeft);
            c.txtResult.wrap = true;
            c.txtResult.rectTransform.Set(new(0.55f, 0), new(1, 1), new(10, 20), new(-20, -70));
            var store = UIBuilder.Button(result.gameObject, "Store", "", c.OnStoreButtonPushed);
            store.rectTransform.Set(new(0, 1), new(0.5f, 1), new(20, -60), new(-10, -14));
            store.gameObject.Find("Text")!.AddComponent<LocalizedText>().key = "assess.store";
            c.btnStore = store;
            var back = UIBuilder.Button(result.gameObject, "BackToStart", "", c.main.OnStartScreenButtonPushed);
            back.rectTransform.Set(new(0.5f, 1), new(1, 1), new(10, -60), new(-20, -14));
            back.gameObject.Find("Text")!.AddComponent<LocalizedText>().key = "assess.back";
        });
    }
}
