/*
 * Binds the OpenAL Soft capture functions and turns raw native results into managed values.
 * OpenAlMicrophone lists devices with GetString and ReadList, then opens, starts, polls and closes
 * a capture through the handle that CaptureOpenDevice returns. The library is loaded at the first
 * native call, so a missing one surfaces there as DllNotFoundException and not at startup.
 */
using System.Runtime.InteropServices;

namespace Orvane.Engine.Audio.OpenAl;

/// <summary>The capture calls of OpenAL Soft (libopenal.so.1) that the microphone needs.</summary>
internal static unsafe partial class Alc
{
    const string Lib = "libopenal.so.1";

    public const int CaptureDeviceSpecifier = 0x310;
    public const int CaptureDefaultDeviceSpecifier = 0x311;
    public const int CaptureSamples = 0x312;
    public const int Connected = 0x313;
    public const int FormatMono16 = 0x1101;

    [LibraryImport(Lib, EntryPoint = "alcGetString")]
    public static partial IntPtr GetString(IntPtr device, int param);

    [LibraryImport(Lib, EntryPoint = "alcCaptureOpenDevice", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr CaptureOpenDevice(string? deviceName, uint frequency, int format, int bufferSize);

    [LibraryImport(Lib, EntryPoint = "alcCaptureCloseDevice")]
    [return: MarshalAs(UnmanagedType.U1)]
    public static partial bool CaptureCloseDevice(IntPtr device);

    [LibraryImport(Lib, EntryPoint = "alcCaptureStart")]
    public static partial void CaptureStart(IntPtr device);

    [LibraryImport(Lib, EntryPoint = "alcCaptureStop")]
    public static partial void CaptureStop(IntPtr device);

    /// <summary>
    /// The count is in samples, not bytes, and the buffer must have room for that many; the native
    /// side is given no buffer length to check.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "alcCaptureSamples")]
    public static partial void CaptureSamplesInto(IntPtr device, void* buffer, int samples);

    [LibraryImport(Lib, EntryPoint = "alcGetIntegerv")]
    public static partial void GetIntegerv(IntPtr device, int param, int size, int* data);

    [LibraryImport(Lib, EntryPoint = "alcGetError")]
    public static partial int GetError(IntPtr device);

    [LibraryImport(Lib, EntryPoint = "alcIsExtensionPresent", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.U1)]
    public static partial bool IsExtensionPresent(IntPtr device, string name);

    public static int GetInteger(IntPtr device, int param)
    {
        // Stays 0 when the native call stores nothing, so the caller then sees no samples or no
        // connection.
        int value = 0;
        GetIntegerv(device, param, 1, &value);
        return value;
    }

    /// <summary>A list of names, each ended by a zero byte, the list by a second one.</summary>
    public static List<string> ReadList(IntPtr p)
    {
        var names = new List<string>();
        if (p == IntPtr.Zero) return names;
        while (Marshal.ReadByte(p) != 0)
        {
            var name = Marshal.PtrToStringUTF8(p) ?? "";
            names.Add(name);
            // Steps by encoded bytes, not characters: "Café" takes 5 bytes, so the next name
            // starts 6 further on. A zero byte found there ends the list.
            p += System.Text.Encoding.UTF8.GetByteCount(name) + 1;
        }
        return names;
    }
}
