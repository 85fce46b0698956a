namespace Resonanz.Core.Settings;

/// <summary>Source of the heart rate; stored as its integer value.</summary>
public enum HRType
{
    /// <summary>Heart rate from the sensor's beat signal.</summary>
    HARDWARE = 1,

    /// <summary>Heart rate computed from the pulse wave.</summary>
    SOFTWARE = 2,
}
