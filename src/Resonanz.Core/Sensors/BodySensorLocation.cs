namespace Resonanz.Core.Sensors;

/// <summary>Where a heart-rate sensor sits, the one byte of characteristic 0x2A38.</summary>
public enum BodySensorLocation
{
    /// <summary>0: somewhere else.</summary>
    Other = 0,

    /// <summary>1: chest.</summary>
    Chest = 1,

    /// <summary>2: wrist.</summary>
    Wrist = 2,

    /// <summary>3: finger.</summary>
    Finger = 3,

    /// <summary>4: hand.</summary>
    Hand = 4,

    /// <summary>5: ear lobe.</summary>
    EarLobe = 5,

    /// <summary>6: foot.</summary>
    Foot = 6,

    /// <summary>A value not defined (7 and above), or an empty value.</summary>
    Unknown = 255,
}
