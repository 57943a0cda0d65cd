using SDL;
using static SDL.SDL3;

namespace Glyphfall.Desktop.Audio;

/// <summary>The default playback device through SDL audio streams, one stream per voice.</summary>
internal sealed unsafe class SdlAudioOutput : IAudioOutput
{
    private SDL_AudioDeviceID device;

    private SdlAudioOutput(SDL_AudioDeviceID device)
    {
        this.device = device;
    }

    public string DriverName => SDL_GetCurrentAudioDriver() ?? "unknown";

    /// <summary>Opens the default playback device; null with the reason when the machine has none.</summary>
    public static SdlAudioOutput? TryOpen(out string error)
    {
        AlsaMessages.Silence();
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            error = SDL_GetError() ?? "audio initialisation failed";
            return null;
        }

        var id = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
        if (id == 0)
        {
            error = SDL_GetError() ?? "no playback device";
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }

        error = string.Empty;
        return new SdlAudioOutput(id);
    }

    public AudioClip Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("no such file", path);
        }

        SDL_AudioSpec spec;
        byte* buffer;
        uint length;
        if (!SDL_LoadWAV(path, &spec, &buffer, &length))
        {
            throw new InvalidDataException(SDL_GetError() ?? "not a WAV file SDL can read");
        }

        try
        {
            // A managed copy: the cache outlives nothing SDL owns, and Put needs no native lifetime rules.
            return new AudioClip(spec, new ReadOnlySpan<byte>(buffer, checked((int)length)).ToArray());
        }
        finally
        {
            SDL_free(buffer);
        }
    }

    public IAudioStream Open(AudioClip clip)
    {
        ObjectDisposedException.ThrowIf(device == 0, this);
        var spec = clip.Spec;
        var stream = SDL_CreateAudioStream(&spec, &spec);
        if (stream is null)
        {
            throw new InvalidOperationException(SDL_GetError() ?? "cannot create an audio stream");
        }

        // Binding sets the stream's output side to the device's format; SDL converts from the clip's.
        if (!SDL_BindAudioStream(device, stream))
        {
            var error = SDL_GetError();
            SDL_DestroyAudioStream(stream);
            throw new InvalidOperationException(error ?? "cannot bind the audio stream");
        }

        return new Stream(stream);
    }

    public void Dispose()
    {
        if (device == 0)
        {
            return;
        }

        SDL_CloseAudioDevice(device);
        device = 0;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }

    private sealed class Stream(SDL_AudioStream* stream) : IAudioStream
    {
        private SDL_AudioStream* handle = stream;

        public int QueuedBytes => handle is null ? 0 : Math.Max(0, SDL_GetAudioStreamQueued(handle));

        public float Gain
        {
            set
            {
                if (handle is not null)
                {
                    SDL_SetAudioStreamGain(handle, value);
                }
            }
        }

        public void Put(byte[] samples)
        {
            if (handle is null)
            {
                return;
            }

            fixed (byte* p = samples)
            {
                // SDL copies the data, so the pin ends with this call.
                SDL_PutAudioStreamData(handle, (IntPtr)p, samples.Length);
            }
        }

        public void Flush()
        {
            if (handle is not null)
            {
                SDL_FlushAudioStream(handle);
            }
        }

        public void Dispose()
        {
            if (handle is not null)
            {
                // Destroying unbinds it, and the rest of its queue is dropped: that is how Stop is immediate.
                SDL_DestroyAudioStream(handle);
                handle = null;
            }
        }
    }
}
