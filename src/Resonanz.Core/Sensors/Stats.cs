namespace Resonanz.Core.Sensors;

/// <summary>One application-wide record of shared values, without operations.</summary>
public static class Stats
{
    /// <summary>Test coherence value of the coherence test aid.</summary>
    public static int akt_koh;

    /// <summary>Sun-is-up flag, cleared and read by the bird flight.</summary>
    public static bool Sonne_oben;

#pragma warning disable CS0649 // declared for completeness; no code reads them yet
    public static int treffer, rt, Minuten, anz_dg, akt_pleth, akt_sin, akt_pf, akt_pa, akt_koh_pf, akt_koh_pa, mw_pf, mw_pa;
    public static bool puls_on, gold_level;
    public static string szenenName = "";
#pragma warning restore CS0649
}
