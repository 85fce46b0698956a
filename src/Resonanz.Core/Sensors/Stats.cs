namespace Resonanz.Core.Sensors;

/// <summary>
/// One application-wide record of shared values, without operations: one object per application,
/// owned by whoever composes it and handed to the parts that read or set it.
/// </summary>
public sealed class Stats
{
    /// <summary>Test coherence value of the coherence test aid.</summary>
    public int akt_koh;

    /// <summary>Sun-is-up flag, cleared and read by the bird flight.</summary>
    public bool Sonne_oben;

#pragma warning disable CS0649 // declared for completeness; no code reads them yet
    /// <summary>Counters and latest values kept for display and tests; no code reads them yet.</summary>
    public int treffer, rt, Minuten, anz_dg, akt_pleth, akt_sin, akt_pf, akt_pa, akt_koh_pf, akt_koh_pa, mw_pf, mw_pa;

    /// <summary>Flags kept for display and tests; no code reads them yet.</summary>
    public bool puls_on, gold_level;

    /// <summary>Name of the shown scene; no code reads it yet.</summary>
    public string szenenName = "";
#pragma warning restore CS0649
}
