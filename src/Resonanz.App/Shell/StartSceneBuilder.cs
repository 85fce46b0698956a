using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Shell;

/// <summary>Builds the Start scene.</summary>
public static class StartSceneBuilder
{
    public static void Build(Host host, AppServices services)
    {
        host.ClearColor = Color.FromBytes(12, 22, 48);
        var canvas = UIBuilder.Canvas(host);
        UIBuilder.Label(canvas, "Title", "Resonanz", 28, TextAnchor.MiddleCenter).Anchors(0, 0, 1, 1);
    }
}
