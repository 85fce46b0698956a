using System.Runtime.Versioning;
using System.Security;
using Microsoft.Win32;

namespace Resonanz.Devices.Serial;

/// <summary>The machine's device tree, HKLM\SYSTEM\CurrentControlSet\Enum, read through the Windows registry.</summary>
[SupportedOSPlatform("windows")]
public sealed class WindowsRegistryTree : IRegistryTree
{
    private const string Root = @"SYSTEM\CurrentControlSet\Enum";

    /// <inheritdoc />
    public IReadOnlyList<string> SubKeyNames(string path)
    {
        try
        {
            using var key = Registry.LocalMachine.OpenSubKey(Join(path));
            return key?.GetSubKeyNames() ?? [];
        }
        catch (Exception e) when (e is SecurityException or UnauthorizedAccessException or IOException)
        {
            return [];
        }
    }

    /// <inheritdoc />
    public string? GetString(string path, string name)
    {
        try
        {
            using var key = Registry.LocalMachine.OpenSubKey(Join(path));
            return key?.GetValue(name) as string;
        }
        catch (Exception e) when (e is SecurityException or UnauthorizedAccessException or IOException)
        {
            return null;
        }
    }

    private static string Join(string path) => path.Length == 0 ? Root : Root + "\\" + path;
}
