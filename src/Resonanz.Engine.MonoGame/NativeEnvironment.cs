using System.Runtime.InteropServices;

namespace Resonanz.Engine.MonoGame;

/// <summary>
/// Environment variables as native libraries see them. On Unix, Environment.SetEnvironmentVariable
/// only changes the managed copy; SDL reads the C environment, so hints for it go through setenv.
/// </summary>
internal static class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows())
        {
            _ = setenv(name, value, 1);
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
