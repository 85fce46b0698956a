using Resonanz.Engine.Localization;

namespace Resonanz.App.Texts;

/// <summary>
/// One area's UI texts in German and English. Every table in the app assembly is registered at
/// start, so each screen keeps its texts next to its code.
/// </summary>
public interface ITextTable
{
    void Register(Localization localization);
}
