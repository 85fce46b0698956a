using System.Collections.Immutable;
using System.Globalization;

namespace Resonanz.App;

/// <summary>What the command line asked for.</summary>
public enum RunMode
{
    Window,
    Help,
    Replay,
    Record,
    Assess,
    Export,
    Simulate,
    Analyse,
    Import,
}

/// <summary>What an export writes.</summary>
public enum ExportKind
{
    /// <summary>Every sample as CSV.</summary>
    Samples,

    /// <summary>The beat intervals, one in ms a line (--rr).</summary>
    Rr,

    /// <summary>The beats as a table with class, corrected interval, pacer rate and level (--rr-csv).</summary>
    RrCsv,
}

/// <summary>Sensor coherence of the demo sensor.</summary>
public enum DemoCoherence
{
    High,
    Medium,
    Low,
}

/// <summary>The parsed command line. <see cref="Error"/> is set (and nothing else trusted) when the arguments are bad.</summary>
public sealed record CommandLine
{
    public RunMode Mode { get; init; } = RunMode.Window;
    public string? Error { get; init; }
    public string? DataDir { get; init; }

    // Window
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = 30;
    public DemoCoherence? Demo { get; init; }
    public string? Scene { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The interface's scale (--ui-scale 1.5 or auto); null: the config's, else from the window's size.</summary>
    public float? UiScale { get; init; }
    public string? Language { get; init; }

    /// <summary>Press play as soon as the exercise screen opens.</summary>
    public bool AutoPlay { get; init; }

    /// <summary>List USB serial devices from this folder's sys and dev trees instead of the system's (--sysfs).</summary>
    public string? SysfsRoot { get; init; }

    /// <summary>Open the device list as the live screen starts (--show-devices).</summary>
    public bool ShowDevices { get; init; }

    /// <summary>With --demo: the level (1..4) the demo run jumps to after connecting, by forward presses.</summary>
    public int? DemoLevel { get; init; }

    /// <summary>A recording the review scene opens as it starts (--open).</summary>
    public string? OpenRecording { get; init; }

    // Export
    /// <summary>The recording to export.</summary>
    public string? RecordingPath { get; init; }

    /// <summary>The CSV file to write (--out); beside the recording when not given.</summary>
    public string? OutPath { get; init; }
    /// <summary>What the export writes (--rr, --rr-csv; samples by default).</summary>
    public ExportKind ExportKind { get; init; }

    // Analyse
    /// <summary>Seconds after the start from which the analysis counts (--from).</summary>
    public double? FromSeconds { get; init; }

    /// <summary>Seconds after the start up to which the analysis counts (--to).</summary>
    public double? ToSeconds { get; init; }

    /// <summary>The figures as one JSON object (--json).</summary>
    public bool Json { get; init; }

    /// <summary>The developers' keyboard aids and test label of the gold level (--test-aids).</summary>
    public bool TestAids { get; init; }

    /// <summary>Every line of the debug log also on the console, not only warnings and errors (--verbose).</summary>
    public bool Verbose { get; init; }

    /// <summary>Open the settings panel as the screen starts (--show-settings).</summary>
    public bool ShowSettings { get; init; }

    /// <summary>Open the help panel as the screen starts (--show-help).</summary>
    public bool ShowHelp { get; init; }

    // Record
    public string? Port { get; init; }

    /// <summary>The Bluetooth LE device to record from, by its name or address (record --ble).</summary>
    public string? Ble { get; init; }

    /// <summary>How closely the simulated sensor's heart follows the breath (simulate --coherence).</summary>
    public DemoCoherence Coherence { get; init; } = DemoCoherence.High;

    /// <summary>The demo sensor's resonance rate, breaths per minute (--resonance).</summary>
    public double? Resonance { get; init; }

    /// <summary>Seconds of each assessment block (--block-seconds).</summary>
    public int? BlockSeconds { get; init; }

    /// <summary>Seconds of the assessment's resting baseline (--baseline; 0 skips it).</summary>
    public int? BaselineSeconds { get; init; }

    /// <summary>Percent of each assessment breath spent breathing in (--inhale-share).</summary>
    public int? InhaleShare { get; init; }

    /// <summary>A refining pass after a named rate (--refine).</summary>
    public bool Refine { get; init; }

    /// <summary>The assessment's rates instead of 6.5 down to 4.5 (--rates 6.0,5.5).</summary>
    public IReadOnlyList<double>? Rates { get; init; }

    /// <summary>Percent of artefact beats of the demo sensor (--artefacts).</summary>
    public double? Artefacts { get; init; }

    /// <summary>Seconds a recording runs before it ends by itself; null until Ctrl+C or a stop signal.</summary>
    public double? Seconds { get; init; }

    // Replay
    public string? CapturePath { get; init; }
    public string? Protocol { get; init; }
    public int BpM { get; init; } = 6;
    public double Fps { get; init; } = 60;
    public int? Chunk { get; init; }

    /// <summary>Replay at this many times real time (null: as fast as it goes).</summary>
    public double? Speed { get; init; }
    public DateTime Start { get; init; } = new(2024, 1, 31, 14, 25, 30, DateTimeKind.Local);

    /// <summary>Scenes the window can open on.</summary>
    public static readonly ImmutableArray<string> Scenes = ["start", "exercise", "main", "viewer", "usbtest", "assess"];

    /// <summary>Parses the arguments; never throws.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        int i = 0;
        if (args.Count > 0 && args[0] == "replay")
        {
            c = c with { Mode = RunMode.Replay };
            i = 1;
            if (args.Count < 2 || args[1].StartsWith("--", StringComparison.Ordinal))
            {
                return Fail("replay needs a capture file: replay CAPTURE --protocol five|twelve");
            }
            c = c with { CapturePath = args[1] };
            i = 2;
        }
        else if (args.Count > 0 && args[0] == "assess")
        {
            c = c with { Mode = RunMode.Assess };
            i = 1;
        }
        else if (args.Count > 0 && args[0] == "record")
        {
            c = c with { Mode = RunMode.Record, Protocol = "five" };
            i = 1;
        }
        else if (args.Count > 0 && args[0] == "simulate")
        {
            c = c with { Mode = RunMode.Simulate };
            i = 1;
        }
        else if (args.Count > 0 && args[0] == "export")
        {
            if (args.Count < 2 || args[1].StartsWith("--", StringComparison.Ordinal))
            {
                return Fail("export needs a recording: export FILE.bb1 [--out FILE.csv]");
            }
            c = c with { Mode = RunMode.Export, RecordingPath = args[1] };
            i = 2;
        }
        else if (args.Count > 0 && args[0] is "analyse" or "analyze" or "import")
        {
            bool analyse = args[0] != "import";
            if (args.Count < 2 || args[1].StartsWith("--", StringComparison.Ordinal))
            {
                return Fail(analyse ? "analyse needs a file: analyse FILE [--from S] [--to S] [--json]" : "import needs a file: import FILE [--data-dir DIR]");
            }
            c = c with { Mode = analyse ? RunMode.Analyse : RunMode.Import, RecordingPath = args[1] };
            i = 2;
        }

        for (; i < args.Count; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--help" or "-h":
                    return new CommandLine { Mode = RunMode.Help };
                case "--data-dir":
                    if (Next() is not { Length: > 0 } dir)
                    {
                        return Fail("--data-dir needs a folder");
                    }
                    c = c with { DataDir = dir };
                    break;
                case "--screenshot" when c.Mode == RunMode.Window:
                    if (Next() is not { Length: > 0 } png)
                    {
                        return Fail("--screenshot needs a file name");
                    }
                    c = c with { ScreenshotPath = png };
                    break;
                case "--frames" when c.Mode == RunMode.Window:
                    if (!TryInt(Next(), 1, 1_000_000, out int frames))
                    {
                        return Fail("--frames needs a whole number from 1 to 1000000");
                    }
                    c = c with { Frames = frames };
                    break;
                case "--size" when c.Mode == RunMode.Window:
                    if (Next() is not { } size || !TrySize(size, out int w, out int h))
                    {
                        return Fail("--size needs WIDTHxHEIGHT, for example 1280x720");
                    }
                    c = c with { Width = w, Height = h };
                    break;
                case "--ui-scale" when c.Mode == RunMode.Window:
                    if (Next() is not { } scale)
                    {
                        return Fail("--ui-scale needs a factor (0.75 to 3, for example 1.5) or auto");
                    }
                    if (scale != "auto" && Engine.UI.UiScale.Parse(scale) is null)
                    {
                        return Fail("--ui-scale needs a factor (0.75 to 3, for example 1.5) or auto");
                    }
                    c = c with { UiScale = Engine.UI.UiScale.Parse(scale) };
                    break;
                case "--resonance" when c.Mode is RunMode.Window or RunMode.Assess:
                    if (!TryDouble(Next(), 3, 12, out double resonance))
                    {
                        return Fail("--resonance needs a rate from 3 to 12 breaths per minute");
                    }
                    c = c with { Resonance = resonance };
                    break;
                case "--block-seconds" when c.Mode is RunMode.Assess or RunMode.Window:
                    if (!TryInt(Next(), c.Mode == RunMode.Assess ? 60 : 30, 600, out int blockSeconds))
                    {
                        return Fail("--block-seconds needs a whole number from 30 to 600");
                    }
                    c = c with { BlockSeconds = blockSeconds };
                    break;
                case "--demo" when c.Mode is RunMode.Window or RunMode.Assess:
                    var level = DemoCoherence.High;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        if (!Enum.TryParse(args[++i], ignoreCase: true, out level) || !Enum.IsDefined(level))
                        {
                            return Fail("--demo takes high, medium or low");
                        }
                    }
                    c = c with { Demo = level };
                    break;
                case "--scene" when c.Mode == RunMode.Window:
                    if (Next() is not { } scene || !Scenes.Contains(scene))
                    {
                        return Fail("--scene takes one of: " + string.Join(", ", Scenes));
                    }
                    c = c with { Scene = scene };
                    break;
                case "--lang" when c.Mode == RunMode.Window:
                    if (Next() is not { } lang || lang is not ("de" or "en"))
                    {
                        return Fail("--lang takes de or en");
                    }
                    c = c with { Language = lang };
                    break;
                case "--level" when c.Mode == RunMode.Window:
                    if (!TryInt(Next(), 1, 4, out int demoLevel))
                    {
                        return Fail("--level needs a level from 1 to 4");
                    }
                    c = c with { DemoLevel = demoLevel };
                    break;
                case "--sysfs" when c.Mode == RunMode.Window:
                    if (Next() is not { Length: > 0 } sysfs)
                    {
                        return Fail("--sysfs needs a folder holding sys and dev");
                    }
                    c = c with { SysfsRoot = sysfs };
                    break;
                case "--show-devices" when c.Mode == RunMode.Window:
                    c = c with { ShowDevices = true };
                    break;
                case "--open" when c.Mode == RunMode.Window:
                    if (Next() is not { Length: > 0 } open)
                    {
                        return Fail("--open needs a recording file");
                    }
                    c = c with { OpenRecording = open };
                    break;
                case "--out" when c.Mode == RunMode.Export:
                    if (Next() is not { Length: > 0 } output)
                    {
                        return Fail("--out needs a file name");
                    }
                    c = c with { OutPath = output };
                    break;
                case "--rr" when c.Mode == RunMode.Export:
                    c = c with { ExportKind = ExportKind.Rr };
                    break;
                case "--rr-csv" when c.Mode == RunMode.Export:
                    c = c with { ExportKind = ExportKind.RrCsv };
                    break;
                case "--json" when c.Mode == RunMode.Analyse:
                    c = c with { Json = true };
                    break;
                case "--from" or "--to" when c.Mode == RunMode.Analyse:
                    if (!TryDouble(Next(), 0, double.MaxValue, out double bound))
                    {
                        return Fail(a + " needs seconds from the start (0 or more)");
                    }
                    c = a == "--from" ? c with { FromSeconds = bound } : c with { ToSeconds = bound };
                    break;
                case "--autoplay" when c.Mode == RunMode.Window:
                    c = c with { AutoPlay = true };
                    break;
                case "--test-aids" when c.Mode == RunMode.Window:
                    c = c with { TestAids = true };
                    break;
                case "--verbose" when c.Mode == RunMode.Window:
                    c = c with { Verbose = true };
                    break;
                case "--show-settings" when c.Mode == RunMode.Window:
                    c = c with { ShowSettings = true };
                    break;
                case "--show-help" when c.Mode == RunMode.Window:
                    c = c with { ShowHelp = true };
                    break;
                case "--baseline" when c.Mode is RunMode.Assess or RunMode.Window:
                    if (!TryInt(Next(), 0, 600, out int baseline))
                    {
                        return Fail("--baseline needs whole seconds from 0 (none) to 600");
                    }
                    c = c with { BaselineSeconds = baseline };
                    break;
                case "--inhale-share" when c.Mode is RunMode.Assess or RunMode.Window:
                    if (!TryInt(Next(), 20, 60, out int share))
                    {
                        return Fail("--inhale-share needs a whole percent from 20 to 60");
                    }
                    c = c with { InhaleShare = share };
                    break;
                case "--rates" when c.Mode is RunMode.Assess or RunMode.Window:
                    {
                        var parts = (Next() ?? "").Split(',');
                        var rates = new List<double>();
                        foreach (var part in parts)
                        {
                            if (!TryDouble(part, 3, 12, out double r) || Math.Round(r, 1) != r)
                            {
                                return Fail("--rates needs rates from 3.0 to 12.0 in tenths, separated by commas, for example 6.0,5.5,5.0");
                            }
                            rates.Add(r);
                        }
                        c = c with { Rates = rates };
                        break;
                    }
                case "--refine" when c.Mode is RunMode.Assess or RunMode.Window:
                    c = c with { Refine = true };
                    break;
                case "--artefacts" when c.Mode is RunMode.Assess or RunMode.Window:
                    if (!TryDouble(Next(), 0, 20, out double artefacts))
                    {
                        return Fail("--artefacts needs a percent of beats from 0 to 20");
                    }
                    c = c with { Artefacts = artefacts };
                    break;
                case "--coherence" when c.Mode == RunMode.Simulate:
                    if (!Enum.TryParse(Next(), ignoreCase: true, out DemoCoherence coherence) || !Enum.IsDefined(coherence))
                    {
                        return Fail("--coherence takes high, medium or low");
                    }
                    c = c with { Coherence = coherence };
                    break;
                case "--port" when c.Mode is RunMode.Record or RunMode.Assess or RunMode.Simulate:
                    if (Next() is not { Length: > 0 } port)
                    {
                        return Fail("--port needs a device, for example /dev/ttyUSB0");
                    }
                    c = c with { Port = port };
                    break;
                case "--ble" when c.Mode is RunMode.Record or RunMode.Assess:
                    if (Next() is not { Length: > 0 } ble)
                    {
                        return Fail("--ble needs a device name or address, for example \"HRM-Pro\" or F0:13:37:00:00:01");
                    }
                    c = c with { Ble = ble };
                    break;
                case "--seconds" when c.Mode is RunMode.Record or RunMode.Simulate:
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !(seconds > 0 && seconds <= 7 * 24 * 3600))
                    {
                        return Fail("--seconds needs a number of seconds above 0 (at most a week)");
                    }
                    c = c with { Seconds = seconds };
                    break;
                case "--protocol" when c.Mode is RunMode.Replay or RunMode.Record or RunMode.Assess:
                    if (Next() is not { } protocol || protocol is not ("five" or "twelve"))
                    {
                        return Fail("--protocol takes five or twelve");
                    }
                    c = c with { Protocol = protocol };
                    break;
                case "--bpm" when c.Mode == RunMode.Replay:
                    if (!TryInt(Next(), 1, 60, out int bpm))
                    {
                        return Fail("--bpm needs a whole number from 1 to 60");
                    }
                    c = c with { BpM = bpm };
                    break;
                case "--fps" when c.Mode == RunMode.Replay:
                    if (!TryDouble(Next(), 1, 10_000, out double fps))
                    {
                        return Fail("--fps needs a number from 1 to 10000");
                    }
                    c = c with { Fps = fps };
                    break;
                case "--speed" when c.Mode == RunMode.Replay:
                    if (!TryDouble(Next(), 0.1, 1000, out double speed))
                    {
                        return Fail("--speed needs a factor of real time from 0.1 to 1000");
                    }
                    c = c with { Speed = speed };
                    break;
                case "--chunk" when c.Mode == RunMode.Replay:
                    if (!TryInt(Next(), 1, 1 << 20, out int chunk))
                    {
                        return Fail("--chunk needs a whole number of bytes from 1 to 1048576");
                    }
                    c = c with { Chunk = chunk };
                    break;
                case "--start" when c.Mode == RunMode.Replay:
                    if (!DateTime.TryParse(Next(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var start))
                    {
                        return Fail("--start needs a date and time such as 2024-01-31T14:25:30");
                    }
                    c = c with { Start = DateTime.SpecifyKind(start, DateTimeKind.Local) };
                    break;
                default:
                    return Fail($"unknown option '{a}' (see --help)");
            }
        }

        if (c.Mode == RunMode.Assess && (c.Demo is null ? 0 : 1) + (c.Port is null ? 0 : 1) + (c.Ble is null ? 0 : 1) != 1)
        {
            return Fail("assess runs with one sensor: assess --demo high|medium|low, assess --port DEVICE [--protocol five|twelve] or assess --ble NAME|ADDRESS");
        }
        if (c.DemoLevel is not null && c.Demo is null)
        {
            return Fail("--level goes with --demo");
        }
        if (c.Mode == RunMode.Record && c.Port is null && c.Ble is null)
        {
            return Fail("record needs --port DEVICE or --ble NAME|ADDRESS");
        }
        if (c.Mode == RunMode.Record && c.Port is not null && c.Ble is not null)
        {
            return Fail("record takes --port or --ble, not both");
        }
        if (c.Mode == RunMode.Simulate && c.Port is null)
        {
            return Fail("simulate needs --port DEVICE");
        }
        if (c.FromSeconds is { } from && c.ToSeconds is { } to && to <= from)
        {
            return Fail("--to must lie after --from");
        }
        if (c.Mode == RunMode.Replay && c.Protocol is null)
        {
            return Fail("replay needs --protocol five or --protocol twelve");
        }
        return c;
    }

    private static CommandLine Fail(string message) => new() { Error = message };

    private static bool TryInt(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    // A number (not NaN) from min to max.
    private static bool TryDouble(string? text, double min, double max, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool TrySize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.Split('x');
        return parts.Length == 2 && TryInt(parts[0], 200, 8192, out w) && TryInt(parts[1], 200, 8192, out h);
    }
}
