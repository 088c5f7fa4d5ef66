namespace Zarvo.Host;

/// <summary>A sound: mono samples from -1 to 1 at a sample rate.</summary>
public sealed class SoundClip(string name, float[] samples, int sampleRate = SoundClip.DefaultSampleRate)
{
    public const int DefaultSampleRate = 44100;

    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public double Length => (double)Samples.Length / SampleRate;

    /// <summary>The clip as a complete 16-bit mono WAV file.</summary>
    public byte[] ToWav()
    {
        using var stream = new MemoryStream(44 + Samples.Length * 2);
        using var w = new BinaryWriter(stream);
        var dataBytes = Samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in Samples)
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        w.Flush();
        return stream.ToArray();
    }

    public override string ToString() => Name;
}

/// <summary>Clips by name, made on first use by the factory registered under the name.</summary>
public sealed class SoundLibrary : NamedLibrary<SoundClip>
{
    public void Register(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Add(clip.Name, clip);
    }
}

/// <summary>The app's master volume and the sink everything plays through.</summary>
public sealed class AudioMixer
{
    private readonly IAudioSink sink;
    private float masterVolume = 1f;

    internal AudioMixer(IAudioSink sink)
    {
        this.sink = sink;
        sink.MasterVolume = masterVolume;
    }

    /// <summary>0 silences everything, 1 is full volume.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            sink.MasterVolume = masterVolume;
        }
    }

    internal int Play(SoundClip clip, float volume, float pitch, bool loop) => sink.Play(clip, volume, pitch, loop);
    internal void Stop(int voice) => sink.Stop(voice);
    internal void SetPitch(int voice, float pitch) => sink.SetVoicePitch(voice, pitch);
}

/// <summary>
/// A sound player on a node: its own clip with <see cref="Play"/>, <see cref="Stop"/> and
/// <see cref="IsPlaying"/>, and <see cref="PlayOneShot"/> for overlapping effects. Whether the clip is still
/// playing follows frame time (its length divided by the pitch), so it reads the same with or without a device.
/// </summary>
public sealed class SoundPlayer : Component
{
    private int voice = -1;
    private double endsAt;
    private float pitch = 1f;

    public SoundClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            if (IsPlaying)
                Host.Audio.SetPitch(voice, value);
        }
    }

    public bool IsPlaying => voice >= 0 && NodeOrNull?.Host is { } host && (Loop || host.Time < endsAt);

    public void Play()
    {
        if (Clip == null || NodeOrNull?.ActiveInHierarchy != true)
            return;
        Stop();
        voice = Host.Audio.Play(Clip, Volume, pitch, Loop);
        endsAt = Host.Time + Clip.Length / Math.Max(0.01f, MathF.Abs(pitch));
    }

    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip == null || NodeOrNull?.ActiveInHierarchy != true)
            return;
        Host.Audio.Play(clip, Volume * volumeScale, pitch, loop: false);
    }

    public void Stop()
    {
        if (voice >= 0 && NodeOrNull?.Host is { } host)
            host.Audio.Stop(voice);
        voice = -1;
    }

    protected override void OnDisabled() => Stop();

    protected override void OnCloned() => voice = -1;
}
