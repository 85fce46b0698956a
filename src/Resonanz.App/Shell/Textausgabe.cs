using System.Text;
using Resonanz.Core.Logging;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Shell;

/// <summary>
/// On-screen message log: a label with the latest <see cref="MaxMessages"/> messages, oldest first,
/// one per line. Every message also goes to the debug log, even after it has left the label.
/// Never cleared; lives as long as its screen.
/// </summary>
public sealed class Textausgabe : Component
{
    /// <summary>Messages the label keeps.</summary>
    public const int MaxMessages = 15;

    private readonly Queue<string> messages = new();
    private readonly StringBuilder sb = new(3000);

    /// <summary>Where the log is shown.</summary>
    public Label? text;

    /// <summary>The messages the label shows now, oldest first.</summary>
    public IReadOnlyCollection<string> Messages => messages;

    public void AddMessage(string newString)
    {
        newString ??= "";
        Log.Write(newString);
        messages.Enqueue(newString);
        if (messages.Count > MaxMessages)
        {
            messages.Dequeue();
        }
        sb.Clear();
        foreach (var m in messages)
        {
            sb.Append(m).Append('\n');
        }
        if (text is not null)
        {
            text.text = sb.ToString();
        }
    }

    /// <summary>A message log with its own small label (top-left aligned, muted) under <paramref name="parent"/>.</summary>
    public static Textausgabe Create(GameObject parent, string name = "Textausgabe")
    {
        var label = UIBuilder.Label(parent, name, "", UITheme.SmallSize, TextAnchor.UpperLeft);
        label.color = UITheme.MutedText;
        var log = label.gameObject.AddComponent<Textausgabe>();
        log.text = label;
        return log;
    }
}
