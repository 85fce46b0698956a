namespace Resonanz.Core.Sensors;

/// <summary>A sensor on a USB serial link.</summary>
public abstract class DeviceUSB : DeviceBase
{
    /// <summary>For models that set the protocol themselves.</summary>
    protected DeviceUSB()
    {
    }

    /// <summary>For models that hand their protocol to the base.</summary>
    protected DeviceUSB(ProtocolBase protocol)
        : base(protocol)
    {
    }
}
