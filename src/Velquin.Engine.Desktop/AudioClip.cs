using Velquin.Engine.Audio;
using System.Runtime.InteropServices;

namespace Velquin.Engine.Desktop;

/// <summary>
/// A WAV clip. Its length comes from the header, so it is known with or without a sound device. With a
/// device the file bytes are kept in native memory, where raylib's streams read them while they play;
/// <see cref="DesktopAudio.UnloadClip"/> frees them once no voice uses the clip.
/// </summary>
public sealed class AudioClip
{
    private nint _native;

    public WavInfo Format { get; }
    public double LengthSeconds => Format.LengthSeconds;
    internal int Size { get; }
    internal nint NativeData => _native != 0 ? _native : throw new ObjectDisposedException(nameof(AudioClip));

    internal AudioClip(ReadOnlySpan<byte> wav, bool keepNativeCopy)
    {
        Format = WavInfo.Parse(wav);
        Size = wav.Length;
        if (keepNativeCopy)
        {
            _native = Marshal.AllocHGlobal(wav.Length);
            wav.CopyTo(NativeSpan());
        }
    }

    internal bool HasNativeData => _native != 0;

    private unsafe Span<byte> NativeSpan() => new((void*)_native, Size);

    internal void Free()
    {
        if (_native == 0)
        {
            return;
        }
        Marshal.FreeHGlobal(_native);
        _native = 0;
    }
}
