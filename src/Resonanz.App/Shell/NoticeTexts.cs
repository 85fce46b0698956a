using Resonanz.App.Texts;
using Resonanz.Engine.Localization;

namespace Resonanz.App.Shell;

/// <summary>Texts of the notices shown once when a screen opens.</summary>
public sealed class NoticeTexts : ITextTable
{
    public const string Recovered = "notice.recovered";
    public const string RecoveredMany = "notice.recoveredmany";

    public void Register(Localization l)
    {
        l.Add(Recovered, "Resonanz wurde während einer Sitzung beendet. Die Sitzung vom {0} wurde gerettet und gespeichert.",
            "Resonanz stopped during a session. The session of {0} was recovered and saved.");
        l.Add(RecoveredMany, "Resonanz wurde während Sitzungen beendet. {1} Sitzungen (zuletzt vom {0}) wurden gerettet und gespeichert.",
            "Resonanz stopped during sessions. {1} sessions (the last of {0}) were recovered and saved.");
    }
}
