using Tmds.DBus.Protocol;

namespace Resonanz.Devices.Bluetooth;

/// <summary>
/// Readers of the message bodies the central receives. They run on the D-Bus receive loop, so they
/// only decode: every value they return owns its data and outlives the message.
/// </summary>
internal static class BlueZMessages
{
    /// <summary>Interfaces by name, each with its properties by name.</summary>
    public sealed class InterfaceSet : Dictionary<string, Dictionary<string, VariantValue>>
    {
        public InterfaceSet()
            : base(StringComparer.Ordinal)
        {
        }
    }

    /// <summary>The body of a PropertiesChanged signal, with the object it came from.</summary>
    public sealed record PropertiesChange(string Sender, string Path, string Interface, Dictionary<string, VariantValue> Changed, string[] Invalidated);

    /// <summary>The body of an InterfacesAdded signal.</summary>
    public sealed record InterfacesAdded(string Sender, string Path, InterfaceSet Interfaces);

    /// <summary>The body of an InterfacesRemoved signal.</summary>
    public sealed record InterfacesRemoved(string Sender, string Path, string[] Interfaces);

    /// <summary>The body of the bus's NameOwnerChanged signal.</summary>
    public sealed record NameOwnerChange(string Name, string OldOwner, string NewOwner);

    public static SortedDictionary<string, InterfaceSet> ReadManagedObjects(Message message, object? state)
    {
        var reader = message.GetBodyReader();
        var objects = new SortedDictionary<string, InterfaceSet>(StringComparer.Ordinal);
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            string path = reader.ReadObjectPathAsString();
            objects[path] = ReadInterfaces(ref reader);
        }
        return objects;
    }

    public static InterfacesAdded ReadInterfacesAdded(Message message, object? state)
    {
        var reader = message.GetBodyReader();
        string path = reader.ReadObjectPathAsString();
        return new InterfacesAdded(message.SenderAsString ?? "", path, ReadInterfaces(ref reader));
    }

    public static InterfacesRemoved ReadInterfacesRemoved(Message message, object? state)
    {
        var reader = message.GetBodyReader();
        string path = reader.ReadObjectPathAsString();
        return new InterfacesRemoved(message.SenderAsString ?? "", path, reader.ReadArrayOfString());
    }

    public static PropertiesChange ReadPropertiesChanged(Message message, object? state)
    {
        var reader = message.GetBodyReader();
        string iface = reader.ReadString();
        var changed = reader.ReadDictionaryOfStringToVariantValue();
        string[] invalidated = reader.ReadArrayOfString();
        return new PropertiesChange(message.SenderAsString ?? "", message.PathAsString ?? "", iface, changed, invalidated);
    }

    public static NameOwnerChange ReadNameOwnerChanged(Message message, object? state)
    {
        var reader = message.GetBodyReader();
        return new NameOwnerChange(reader.ReadString(), reader.ReadString(), reader.ReadString());
    }

    public static VariantValue ReadVariant(Message message, object? state) => message.GetBodyReader().ReadVariantValue();

    public static string ReadString(Message message, object? state) => message.GetBodyReader().ReadString();

    public static byte[] ReadBytes(Message message, object? state) => message.GetBodyReader().ReadArrayOfByte();

    private static InterfaceSet ReadInterfaces(ref Reader reader)
    {
        var interfaces = new InterfaceSet();
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            string name = reader.ReadString();
            interfaces[name] = reader.ReadDictionaryOfStringToVariantValue();
        }
        return interfaces;
    }

    /// <summary>
    /// Manufacturer data (a{qv}, company id to bytes) as it stands in the advertisement: per entry,
    /// in rising company-id order, the id little-endian followed by its bytes. Empty when absent.
    /// </summary>
    public static byte[] ManufacturerBytes(VariantValue value)
    {
        var entries = new SortedDictionary<ushort, byte[]>();
        for (int i = 0; i < value.Count; i++)
        {
            var entry = value.GetDictionaryEntry(i);
            entries[entry.Key.GetUInt16()] = Unwrap(entry.Value).GetArray<byte>();
        }
        var bytes = new List<byte>();
        foreach (var (company, data) in entries)
        {
            bytes.Add((byte)company);
            bytes.Add((byte)(company >> 8));
            bytes.AddRange(data);
        }
        return [.. bytes];
    }

    /// <summary>The value inside however many variant layers wrap it.</summary>
    public static VariantValue Unwrap(VariantValue value)
    {
        while (value.Type == VariantValueType.Variant)
        {
            value = value.GetVariantValue();
        }
        return value;
    }

    /// <summary>A D-Bus error as "name: message", anything else by its message.</summary>
    public static string Describe(Exception ex) => ex switch
    {
        DBusErrorReplyException e => $"{e.ErrorName}: {e.ErrorMessage}",
        _ => ex.Message,
    };

    /// <summary>True for the error of a method or interface the service does not have.</summary>
    public static bool IsUnknownMethod(Exception ex) =>
        ex is DBusErrorReplyException { ErrorName: "org.freedesktop.DBus.Error.UnknownMethod" or "org.freedesktop.DBus.Error.UnknownInterface" or "org.bluez.Error.NotSupported" };
}
