using System.Runtime.InteropServices;

namespace EstateStreet.Engine.Raylib;

/// <summary>Sets variables in the process's native environment, where native libraries read them.</summary>
internal static partial class NativeEnvironment
{
    // Environment.SetEnvironmentVariable only changes .NET's own copy on Linux; libasound reads the C one.
    public static void Set(string name, string value)
    {
        if (SetEnv(name, value, 1) != 0)
        {
            throw new InvalidOperationException($"setenv({name}) failed: errno {Marshal.GetLastPInvokeError()}");
        }

        Environment.SetEnvironmentVariable(name, value);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
