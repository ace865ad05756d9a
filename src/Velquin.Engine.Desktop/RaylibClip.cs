using System.Runtime.InteropServices;
using Velquin.Engine.Audio;

namespace Velquin.Engine.Desktop;

/// <summary>
/// A WAV clip. Its length comes from the header, so it is known with or without a sound device. With a
/// device the file bytes are kept in native memory, where raylib's streams read them while they play;
/// <see cref="DesktopAudio.UnloadClip"/> frees them once no voice uses the clip.
/// </summary>
public sealed class RaylibClip : IAudioClipHandle
{
    private nint _native;

    public WavInfo Format { get; }
    public double LengthSeconds => Format.LengthSeconds;

    /// <summary>Set once the clip was unloaded (or its audio disposed); its voices then answer as stopped ones.</summary>
    public bool Unloaded { get; private set; }

    internal int Size { get; }
    internal nint NativeData => _native != 0 ? _native : throw new ObjectDisposedException(nameof(RaylibClip));

    internal RaylibClip(ReadOnlySpan<byte> wav, bool keepNativeCopy)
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
        Unloaded = true;
        if (_native == 0)
        {
            return;
        }
        Marshal.FreeHGlobal(_native);
        _native = 0;
    }
}
