using System.Globalization;
using Resonanz.Core.Session;
using Resonanz.Core.Signal;

namespace Resonanz.App.Display;

/// <summary>
/// The start display's status line in the screen's language. It says what the processor's status
/// text says, made from the processor's numbers rather than from that text (which stays English
/// for the log): at each heartbeat the processor describes the count before it and the record
/// before it, so this does the same. A new text is made only when what it says changes.
/// </summary>
public sealed class StartStatus
{
    public const string Left = "display.status.left";
    public const string Heart = "display.status.heart";
    public const string Silver = "display.status.silver";
    public const string Gold = "display.status.gold";
    public const string NoLevel = "display.status.nolevel";
    public const string NoValidData = "display.status.novalid";

    private (string Language, string Key, int A, int B, int C) said = ("", "", 0, 0, 0);
    private string text = "";

    // The template of the line last noted, while its text is still to be made (null once made).
    private string? template;

    /// <summary>The line for the processor's present state, in the language of <paramref name="l"/>.</summary>
    public string Text(Engine.Localization.Localization l, SessionSnapshot sp)
    {
        Note(l, sp);
        return Line;
    }

    /// <summary>
    /// Takes note of what the line says for the processor's present state, in the language of
    /// <paramref name="l"/>, without making the text yet (a hidden display needs none).
    /// </summary>
    public void Note(Engine.Localization.Localization l, SessionSnapshot sp)
    {
        var what = What(sp);
        var key = (l.Language, what.Key, what.A, what.B, what.C);
        if (key != said)
        {
            said = key;
            template = l.Get(what.Key);
        }
    }

    /// <summary>A line was noted.</summary>
    public bool Noted => said.Key.Length != 0;

    /// <summary>The line last noted; made at the first read after it changed.</summary>
    public string Line
    {
        get
        {
            if (template is not null)
            {
                text = string.Format(CultureInfo.InvariantCulture, template, said.A, said.B, said.C);
                template = null;
            }
            return text;
        }
    }

    private static (string Key, int A, int B, int C) What(SessionSnapshot sp)
    {
        if (sp.NoValidData)
        {
            return (NoValidData, 0, 0, 0);
        }
        // The count the newest heartbeat's status was made with (none yet: a fresh session waits for all 64).
        var described = sp.DescribedScores;
        var line = StatusLine.Of(sp.Level, sp.CountedBeats, described.Heart, described.Vascular, described.Gold);
        string key = line.Kind switch
        {
            StatusKind.Left => Left,
            StatusKind.Heart => Heart,
            StatusKind.Silver => Silver,
            StatusKind.Gold => Gold,
            _ => NoLevel,
        };
        return (key, line.A, line.B, line.C);
    }
}
