/*
 * Pins how device list entries get their names, ids and ports, and when two of them count as
 * equal. CheckKnownDevices looks up an entry's vendor and product text in the known_devices table
 * and returns a separate, named entry. Two further constructors are covered: one parses ids and a
 * port out of a device id and display name, the other copies an existing entry. Equality rests on
 * type, ids, serial number and the attached device model, so an entry returned by the lookup
 * equals its source only once it holds the same model object.
 */
using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using Resonanz.Core.Settings;

namespace Resonanz.Core.Tests.Sensors;

public class DeviceCatalogueTests
{
    [Theory]
    [InlineData("04B4", "F232", "Berry USB")]
    [InlineData("1204", "62002", "Berry USB")] // the same device in decimal
    [InlineData("04B4", "0008", "Berry USB")]
    [InlineData("1204", "8", "Berry USB")]
    [InlineData("1204", "1003", "Berry USB")]
    [InlineData("1659", "6963", "Berry USB")]
    [InlineData("1A86", "7523", "ShenZen USB")]
    [InlineData("6790", "29987", "ShenZen USB")]
    [InlineData("", "", "Berry BLE")]
    [InlineData("04B4", "8", null)] // notations are not mixed within a row
    [InlineData("1204", "0008", null)]
    [InlineData("04b4", "f232", null)] // exact, case-sensitive text
    [InlineData("067B", "1B33", null)] // ids are never converted between notations
    [InlineData(null, null, null)]
    [InlineData("04B4", null, null)]
    public void CheckKnownDevices_NamesByEitherNotation(string? vendor, string? product, string? name)
    {
        var manager = new DeviceManager();
        var found = new DeviceListData(DeviceType.USB, vendor, product, "SN1") { Vendor = "v", Port = "COM3" };

        var named = manager.CheckKnownDevices(found);

        // A null name in the row means no match. The entry then gets two different fallback texts,
        // one in DeviceName and another in Description.
        Assert.Equal(name ?? "unbekanntes Gerät", named.DeviceName);
        Assert.Equal(name ?? "unbekannt", named.Description);
        Assert.Equal((vendor, product, "SN1", "COM3"), (named.vendorID, named.productID, named.serialNb, named.Port));
        // Vendor is "v" on the input but null on the result, while Port is carried over. The input
        // itself stays unnamed, so callers must use the returned entry.
        Assert.Null(named.Vendor);
        Assert.Null(found.DeviceName);
    }

    [Fact]
    public void Catalogue_HasItsRowsInOrder()
    {
        // The BLE row has empty ids, so it renders as "BLE : Berry BLE" with nothing on either
        // side of the colon.
        var rows = new DeviceManager().known_devices.Select(d => $"{d.type} {d.vendorID}:{d.productID} {d.DeviceName}");

        Assert.Equal(
            [
                "USB 04B4:F232 Berry USB", "USB 04B4:0008 Berry USB", "USB 1204:62002 Berry USB",
                "USB 1204:8 Berry USB", "USB 1204:1003 Berry USB", "USB 1659:6963 Berry USB",
                "USB 1A86:7523 ShenZen USB", "USB 6790:29987 ShenZen USB", "BLE : Berry BLE",
            ],
            rows);
        Assert.All(new DeviceManager().known_devices, d => Assert.Equal("", d.serialNb));
    }

    [Fact]
    public void Equality_NeedsTheSameIdsAndTheSameDeviceModelObject()
    {
        var frames = new ManualFrameClock();
        // Both models share the same clocks, so they differ in object identity alone.
        var model = new SerialBerryMed(frames, TimeProvider.System);
        var other = new SerialBerryMed(frames, TimeProvider.System);
        // Each call builds a new entry, so the equal pairs below are equal by value and not by
        // reference.
        DeviceListData Entry(string? serial, DeviceBase? m) => new(DeviceType.USB, "04B4", "F232", serial) { oximeter = m };

        Assert.Equal(Entry("1", model), Entry("1", model));
        Assert.Equal(Entry("1", model).GetHashCode(), Entry("1", model).GetHashCode());
        Assert.Equal(Entry(null, null), Entry(null, null));
        Assert.NotEqual(Entry("1", model), Entry("1", other));
        Assert.NotEqual(Entry("1", model), Entry("1", null));
        // A null serial number and an empty one are different values to Equals.
        Assert.NotEqual(Entry(null, model), Entry("", model));
        Assert.NotEqual(Entry("1", model), new DeviceListData(DeviceType.BLE, "04B4", "F232", "1") { oximeter = model });
        Assert.False(Entry("1", model).Equals(null));

        // A named copy has no model until the caller gives it the same one.
        var original = Entry("1", model);
        var copy = new DeviceManager().CheckKnownDevices(original);
        Assert.NotEqual(original, copy);
        copy.oximeter = model;
        // The copy is now named "Berry USB" while the original's name is still null, so the name
        // plays no part in equality.
        Assert.Equal(original, copy);
        // The set keeps one element only if the hash codes agree as well as Equals.
        Assert.Single(new HashSet<DeviceListData> { original, copy });
    }

    [Theory]
    [InlineData(@"USB\VID_067B&PID_2303\5&2A8F1C3&0&2", "Prolific USB-to-Serial Comm Port (COM5)", "067B", "2303", "COM5")]
    [InlineData(@"FTDIBUS\VID_0403+PID_6001+A50285BIA\0000", "USB Serial Port (COM12)", "0403", "6001", "COM12")]
    [InlineData(@"USB\VID_1111&PID_2222\VID_04B4&PID_F232", "Berry (COM3) (COM4)", "04B4", "F232", "COM4")] // last occurrences
    [InlineData("000", "no name", "empty", "empty", "empty")]
    [InlineData(@"USB\VID_06", "Adapter (", "06", "empty", "empty")] // shortened forms don't throw
    [InlineData(@"USB\VID", "()", "empty", "empty", "empty")]
    [InlineData(null, null, "empty", "empty", "empty")]
    public void DeviceIdConstructor_ParsesIdsAndPort(string? id, string? name, string vendor, string product, string port)
    {
        // Ids are the text after the last "VID_" and "PID_", at most four characters: "VID_06" at
        // the end of the string gives "06". What can't be found becomes the literal word "empty",
        // not null or an empty string.
        var d = new DeviceListData(id, name);

        Assert.Equal(DeviceType.USB, d.type);
        Assert.Equal((id, name), (d.DeviceID, d.DeviceName));
        Assert.Equal((vendor, product, port), (d.vendorID, d.productID, d.Port));
    }

    [Fact]
    public void CopyConstructor_LeavesVendorBleIdsAndModelBehind()
    {
        var source = new DeviceListData(@"USB\VID_1A86&PID_7523\x", "CH340 (COM7)")
        {
            Description = "d",
            Vendor = "v",
            BleService = "s",
            BleNotificationCharacteristic = "c",
            serialNb = "42",
            oximeter = new Quellwave(),
        };

        var copy = new DeviceListData(source);

        Assert.Equal(
            (source.type, source.vendorID, source.productID, source.serialNb, source.DeviceID, source.DeviceName, source.Description, source.Port),
            (copy.type, copy.vendorID, copy.productID, copy.serialNb, copy.DeviceID, copy.DeviceName, copy.Description, copy.Port));
        // The source has all four of these set, so null here shows the copy constructor leaves
        // them out. A copy that must drive a device needs its model assigned again.
        Assert.Equal((null, null, null, (DeviceBase?)null), (copy.Vendor, copy.BleService, copy.BleNotificationCharacteristic, copy.oximeter));
    }
}
