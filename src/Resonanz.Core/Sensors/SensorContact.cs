namespace Resonanz.Core.Sensors;

/// <summary>What a heart-rate strap says of its skin contact (flags bits 1 and 2 of a measurement).</summary>
public enum SensorContact
{
    /// <summary>The strap does not report contact (bit 2 clear; bit 1 means nothing then).</summary>
    NotSupported,

    /// <summary>The strap reports contact and has none: its values are not to be trusted.</summary>
    NotDetected,

    /// <summary>The strap reports contact and has it.</summary>
    Detected,
}
