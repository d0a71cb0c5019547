/*
 * Keeps each secret as one UTF-16 blob in the signed-in user's Windows credentials, under a name
 * built from the installation id and the key. Reading, writing and deleting each build that name
 * the same way and make one native call; no state is kept between calls. Failures come back as
 * null or false rather than as exceptions, which lets FallbackCredentialStore turn to its file
 * store instead.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Services.Credentials;

/// <summary>The Windows Credential Manager (generic credentials of the signed-in user) through CredWrite, CredRead and CredDelete.</summary>
[SupportedOSPlatform("windows")]
public sealed class WindowsCredentialStore(string installId, DebugLog? log = null) : ICredentialStore
{
    private const uint GenericType = 1;
    private const uint PersistLocalMachine = 2;

    public string? Read(string key)
    {
        // Any failure, not only a missing entry, gives null; no buffer was handed out then, so
        // there is nothing to free.
        if (!NativeMethods.CredRead(Target(key), GenericType, 0, out var pointer)) return null;
        try
        {
            var credential = Marshal.PtrToStructure<NativeMethods.Credential>(pointer);
            // An entry without a blob is an empty secret, not a missing one: null here would send
            // FallbackCredentialStore on to the file.
            if (credential.CredentialBlob == IntPtr.Zero) return "";
            // The size counts bytes, not characters: "abc" is stored as 6 bytes with no
            // terminator, so the length must come from here.
            var bytes = new byte[credential.CredentialBlobSize];
            Marshal.Copy(credential.CredentialBlob, bytes, 0, bytes.Length);
            return Encoding.Unicode.GetString(bytes);
        }
        finally
        {
            // The blob lies inside the block CredRead allocated, so it must be copied out before
            // this call.
            NativeMethods.CredFree(pointer);
        }
    }

    public bool Write(string key, string secret)
    {
        var blob = Encoding.Unicode.GetBytes(secret);
        var target = Marshal.StringToCoTaskMemUni(Target(key));
        var user = Marshal.StringToCoTaskMemUni(Environment.UserName);
        // At least one byte, so an empty secret still gets a valid pointer, with a blob size of 0.
        var data = Marshal.AllocCoTaskMem(Math.Max(blob.Length, 1));
        try
        {
            Marshal.Copy(blob, 0, data, blob.Length);
            var credential = new NativeMethods.Credential
            {
                Type = GenericType,
                TargetName = target,
                CredentialBlobSize = (uint)blob.Length,
                CredentialBlob = data,
                Persist = PersistLocalMachine,
                UserName = user,
            };
            // Replaces an existing entry of the same target and type.
            if (NativeMethods.CredWrite(ref credential, 0)) return true;
            log?.Warning($"The credential store could not keep '{key}' (error {Marshal.GetLastPInvokeError()})");
            return false;
        }
        finally
        {
            // The copy of the secret is wiped before it goes back to the system.
            Marshal.Copy(new byte[blob.Length], 0, data, blob.Length);
            Marshal.FreeCoTaskMem(data);
            Marshal.FreeCoTaskMem(target);
            Marshal.FreeCoTaskMem(user);
        }
    }

    public void Delete(string key) => NativeMethods.CredDelete(Target(key), GenericType, 0);

    /// <summary>
    /// Install "a1" and key "pw" give "Boxbots/a1/pw"; changing this format makes entries already
    /// stored unreachable.
    /// </summary>
    private string Target(string key) => $"Boxbots/{installId}/{key}";

    private static class NativeMethods
    {
        /// <summary>
        /// Field order and widths must match the native CREDENTIALW. Strings stay raw pointers, so
        /// Write itself allocates and frees them.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct Credential
        {
            public uint Flags;
            public uint Type;
            public IntPtr TargetName;
            public IntPtr Comment;
            public long LastWritten;
            public uint CredentialBlobSize;
            public IntPtr CredentialBlob;
            public uint Persist;
            public uint AttributeCount;
            public IntPtr Attributes;
            public IntPtr TargetAlias;
            public IntPtr UserName;
        }

        [DllImport("advapi32.dll", EntryPoint = "CredWriteW", CharSet = CharSet.Unicode, SetLastError = true)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool CredWrite(ref Credential credential, uint flags);

        [DllImport("advapi32.dll", EntryPoint = "CredReadW", CharSet = CharSet.Unicode, SetLastError = true)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool CredRead(string target, uint type, uint flags, out IntPtr credential);

        [DllImport("advapi32.dll", EntryPoint = "CredDeleteW", CharSet = CharSet.Unicode, SetLastError = true)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool CredDelete(string target, uint type, uint flags);

        [DllImport("advapi32.dll")]
        public static extern void CredFree(IntPtr buffer);
    }
}
