using System.Runtime.InteropServices;

namespace ElementHeist.Desktop.Tests.Support;

/// <summary>Named pipes and the user id, for the cases a file on the disk can be that a plain file is not.</summary>
internal static class Fifo
{
    /// <summary>Makes a named pipe, which a reader opening it waits on until a writer comes.</summary>
    public static void Make(string path) => Assert.Equal(0, Mkfifo(path, 0x180));

    /// <summary>True for the superuser, who can read any file whatever its permissions.</summary>
    public static bool IsSuperuser => Geteuid() == 0;

    [DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int Mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint Geteuid();
}
