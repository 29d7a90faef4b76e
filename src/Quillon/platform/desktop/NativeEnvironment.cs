using System.Runtime.InteropServices;

namespace Quillon.Platform.Desktop;

/// <summary>
/// Settings the native libraries read from the C library's environment (the runtime keeps its own
/// copy, which they never see). Only to be changed before the process starts threads of its own:
/// the C library's environment is not safe to change while another thread reads it.
/// </summary>
internal static class NativeEnvironment
{
    /// <summary>The X input method's compose table (see <see cref="SkipComposeTable"/>).</summary>
    public const string COMPOSE_FILE_VARIABLE = "XCOMPOSEFILE";

    /// <summary>Sets <paramref name="name"/> in both environments; false when the C library refused.</summary>
    public static bool Set(string name, string value)
    {
        if (SetEnv(name, value, 0) != 0)
        {
            return false;
        }
        Environment.SetEnvironmentVariable(name, value);
        return true;
    }

    /// <summary>
    /// The window opens the X input method, which reads the locale's whole compose table (thousands
    /// of lines, a few tens of milliseconds on the window's thread at every start) to turn dead keys
    /// and compose sequences into typed text. The game reads keys and buttons, never typed text, so
    /// it points the input method at an empty table, unless the user chose a table of their own.
    /// </summary>
    public static bool SkipComposeTable() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(COMPOSE_FILE_VARIABLE)) && File.Exists("/dev/null") &&
        Set(COMPOSE_FILE_VARIABLE, "/dev/null");

    [DllImport("libc", EntryPoint = "setenv", SetLastError = true)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
