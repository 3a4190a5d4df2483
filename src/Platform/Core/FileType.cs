using System.Runtime.InteropServices;

namespace Platform;

/// <summary>What kind of entry a path names.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A FIFO, socket, character or block device: opening one may block or never end.</summary>
    Special,
}

/// <summary>
/// Tells a regular file from a FIFO or a device without opening it (.NET's own file attributes show both as
/// plain files, and opening a FIFO for reading blocks until someone writes).
/// </summary>
public static partial class FileType
{
    private const int TypeMask = 0xF000;
    private const int TypeDirectory = 0x4000;
    private const int TypeRegular = 0x8000;

    /// <summary>The kind of what <paramref name="path"/> names, following symbolic links.</summary>
    public static FileKind Of(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                // The runtime's own portable stat: its status record starts with the flags and the mode.
                if (Stat(path, out Status status) != 0)
                {
                    return FileKind.Missing;
                }

                return (status.mode & TypeMask) switch
                {
                    TypeRegular => FileKind.Regular,
                    TypeDirectory => FileKind.Directory,
                    _ => FileKind.Special,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Fall back on what the file attributes tell.
            }
        }

        if (Directory.Exists(path))
        {
            return FileKind.Directory;
        }

        if (!File.Exists(path))
        {
            return FileKind.Missing;
        }

        return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.Special : FileKind.Regular;
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>, or null with the reason in
    /// <paramref name="problem"/>. Never opens a FIFO or a device, and never reads more than the limit.
    /// </summary>
    public static byte[]? ReadSmallFile(string path, long maxBytes, out string? problem)
    {
        problem = Of(path) switch
        {
            FileKind.Missing => "no such file",
            FileKind.Directory => "it is a directory",
            FileKind.Special => "it is not a regular file (a pipe or a device)",
            _ => null,
        };
        if (problem is not null)
        {
            return null;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new MemoryStream();
            byte[] chunk = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes)
                {
                    problem = $"it is larger than {maxBytes} bytes";
                    return null;
                }
            }

            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Whether <paramref name="path"/> itself is a symbolic link (dangling or not).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct Status
    {
        public int flags;
        public int mode;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, out Status status);

}
