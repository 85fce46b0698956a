using Resonanz.Core.Settings;

namespace Resonanz.Core.Tests.Settings;

/// <summary>What every settings store does, run against each implementation.</summary>
public sealed class SettingsStoreContractTests : IDisposable
{
    private readonly TempFolder folder = new();

    public static TheoryData<string> Stores => ["memory", "file"];

    private ISettingsStore Make(string kind) =>
        kind == "memory" ? new InMemorySettingsStore() : new FileSettingsStore(folder.File("settings"));

    public void Dispose() => folder.Dispose();

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_key_holds_a_number_or_a_text_never_both(string kind)
    {
        var store = Make(kind);
        Assert.Null(store.GetText("LastPort"));
        store.SetText("LastPort", "/dev/ttyACM0");
        Assert.True(store.HasKey("LastPort"));
        Assert.Equal("/dev/ttyACM0", store.GetText("LastPort"));
        store.SetInt("LastPort", 3);
        Assert.Null(store.GetText("LastPort"));
        Assert.Equal(3, store.GetInt("LastPort"));
        store.SetText("LastPort", "COM4");
        Assert.Equal(-1, store.GetInt("LastPort", -1));
        Assert.Equal(["LastPort"], store.Keys);
        store.SetText("LastPort", null);
        Assert.False(store.HasKey("LastPort"));
        store.SetText("Other", "x");
        store.DeleteAll();
        Assert.Empty(store.Keys);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void GetSetHasDelete(string kind)
    {
        var store = Make(kind);
        Assert.Equal(6, store.GetInt("BpM", 6));
        Assert.Equal(0, store.GetInt("TargetLevel"));
        Assert.False(store.HasKey("BpM"));

        store.SetInt("BpM", 7);
        store.SetInt("Volume", int.MinValue);
        store.SetInt("bpm", 1); // keys are case-sensitive
        Assert.Equal(7, store.GetInt("BpM", 6));
        Assert.Equal(int.MinValue, store.GetInt("Volume", 50));
        Assert.Equal(["BpM", "Volume", "bpm"], store.Keys);

        store.DeleteKey("BpM");
        store.DeleteKey("absent");
        Assert.False(store.HasKey("BpM"));
        Assert.Equal(6, store.GetInt("BpM", 6));

        store.DeleteAll();
        Assert.Empty(store.Keys);
    }
}
