using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Session;

/// <summary>
/// Keeps the level area's lower edge above the status band while that band shows over the
/// connected screen (just above the bottom bar), so the level's own status line and its panels
/// are laid out in the room left and none of them lies under the band.
/// </summary>
public sealed class LevelAreaBottom : Component
{
    /// <summary>The level area between the bars.</summary>
    public RectTransform? area;

    /// <summary>The status band.</summary>
    public GameObject? statusBand;

    /// <summary>The connected panel (top bar, hint line, bottom bar).</summary>
    public GameObject? connected;

    private bool? placedFor;

    public override void Update()
    {
        bool band = statusBand is { activeSelf: true } && (connected?.activeSelf ?? false);
        if (placedFor == band || area is null)
        {
            return;
        }
        placedFor = band;
        area.offsetMax = new(0, -MainSceneBuilder.BarHeight - (band ? StatusPlacement.Height : 0));
    }
}
