using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Shell;

/// <summary>
/// The information panel: a short help text, a button that opens the help page in the browser
/// and a close button. Shown by a screen's info or help button; create it after the screen's
/// other UI so it lies on top.
/// </summary>
public sealed class PanelInfo : Component
{
    private AppServices services = null!;
    private Image box = null!;
    private Label title = null!, body = null!;
    private Button linkButton = null!, closeButton = null!;

    /// <summary>The close button: hides the panel.</summary>
    public void OnQuitButtonPushed() => gameObject.SetActive(false);

    /// <summary>The link button: opens the help page (the launcher only opens http and https addresses).</summary>
    public void OnLinkButtonPushed() => services.Launcher.OpenWebPage(services.Config.HelpUrl);

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    /// <summary>Builds the panel (hidden) under a UI parent of the screen.</summary>
    public static PanelInfo Create(GameObject canvas, AppServices services)
    {
        var (root, box) = ShellUI.Modal(canvas, "PanelInfo");
        var panel = root.AddComponent<PanelInfo>();
        panel.services = services;
        panel.box = box;
        var content = box.gameObject;
        panel.title = ShellUI.Text(content, "Title", ShellTexts.InfoTitle, UITheme.HeadingSize);
        panel.title.bold = true;
        panel.body = ShellUI.Text(content, "Body", ShellTexts.InfoBody, UITheme.LabelSize, TextAnchor.UpperLeft);
        panel.body.wrap = true;
        panel.body.shrinkToFit = true;
        panel.linkButton = ShellUI.Button(content, "Link", ShellTexts.InfoLink, panel.OnLinkButtonPushed);
        panel.closeButton = ShellUI.Button(content, "Close", ShellTexts.InfoClose, panel.OnQuitButtonPushed);
        OrientationLayout.Attach(root, panel.Layout);
        root.SetActive(false);
        return panel;
    }

    private const float Pad = 28, TitleHeight = 44, ButtonHeight = 48;

    private void Layout(int width, int height)
    {
        bool portrait = height > width;
        float w = portrait ? Math.Min(640, width - 32) : Math.Min(820, width - 64);
        float h = portrait ? Math.Min(760, height - 64) : Math.Min(520, height - 48);
        box.At(new(0.5f, 0.5f), new(w, h));
        float inner = w - 2 * Pad;
        title.Px(Pad, Pad, inner, TitleHeight);
        float bodyTop = Pad + TitleHeight + 14;
        body.Px(Pad, bodyTop, inner, h - bodyTop - Pad - ButtonHeight - 20);
        float buttonsY = h - Pad - ButtonHeight;
        if (portrait)
        {
            // Stacked would cost height the text needs; two halves still hold the captions.
            float half = (inner - 16) / 2;
            linkButton.Px(Pad, buttonsY, half + 60, ButtonHeight);
            closeButton.Px(Pad + half + 76, buttonsY, half - 60, ButtonHeight);
        }
        else
        {
            linkButton.Px(Pad, buttonsY, 340, ButtonHeight);
            closeButton.Px(w - Pad - 200, buttonsY, 200, ButtonHeight);
        }
    }
}
