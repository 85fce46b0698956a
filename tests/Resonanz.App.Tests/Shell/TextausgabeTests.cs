using Resonanz.App.Scenes;
using Resonanz.App.Shell;
using Resonanz.Core.Logging;
using Resonanz.Engine.Headless;
using Resonanz.Engine.UI;

namespace Resonanz.App.Tests.Shell;

public class TextausgabeTests
{
    [Fact]
    public void KeepsTheLatestFifteen_EveryMessageReachesTheLog()
    {
        var host = AppSetup.CreateHost(new HeadlessBackend(), TestServices.Make(Path.GetTempPath()), SceneNames.Start, "de");
        var output = Textausgabe.Create(UIBuilder.Canvas(host, "Log"));
        using var log = Log.Capture();

        output.AddMessage("");
        Assert.Equal("\n", output.text!.text);
        for (int i = 2; i <= 16; i++)
        {
            output.AddMessage("msg " + i);
        }
        // The sixteenth message pushed out the first (the empty one).
        Assert.Equal(15, output.Messages.Count);
        Assert.Equal(string.Concat(Enumerable.Range(2, 15).Select(i => "msg " + i + "\n")), output.text.text);
        output.AddMessage("msg 17");
        Assert.StartsWith("msg 3\n", output.text.text);
        Assert.EndsWith("msg 17\n", output.text.text);

        Assert.Equal(["", .. Enumerable.Range(2, 16).Select(i => "msg " + i)], log.Lines);
    }
}
