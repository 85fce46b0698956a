using Resonanz.Core.Levels;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Session;

/// <summary>
/// The controller of the live scene: the level game, the connection lifecycle and the screen's
/// buttons. The level state is class-wide and survives scene loads.
/// </summary>
public sealed class Main : Component
{
    /// <summary>The class-wide level state (one per process).</summary>
    public static readonly LevelRule Levels = new();

    /// <summary>Current level 0..4.</summary>
    public static int aktLevel { get => Levels.aktLevel; set => Levels.aktLevel = value; }

    /// <summary>A level change is pending.</summary>
    public static bool level_change { get => Levels.level_change; set => Levels.level_change = value; }

    /// <summary>The crown event is due.</summary>
    public static bool king_active { get => Levels.king_active; set => Levels.king_active = value; }

    /// <summary>Gold coherence above 80 in the last computed frame.</summary>
    public static bool sun_rise { get => Levels.sun_rise; set => Levels.sun_rise = value; }

    /// <summary>Gold coherence below 60 in the last computed frame.</summary>
    public static bool sun_set { get => Levels.sun_set; set => Levels.sun_set = value; }

    /// <summary>The climb timer is armed.</summary>
    public static bool level_up { get => Levels.level_up; set => Levels.level_up = value; }

    /// <summary>The drop timer is armed.</summary>
    public static bool level_down { get => Levels.level_down; set => Levels.level_down = value; }
}
