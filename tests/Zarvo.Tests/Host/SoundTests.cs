/*
 * Checks sound without a sound device: how long a player counts as playing, what the host records
 * as played and at which volume, and what the synthesizer, the WAV writer and the clip library
 * produce. Player tests advance a headless host and then read its list of played sounds, while the
 * synthesis, WAV and library tests need no host.
 */
using Zarvo.Host;

namespace Zarvo.Tests.Host;

public class SoundTests
{
    /// <summary>
    /// Half a second is long enough to look at a clip in mid-play and short enough to let it end
    /// within a few frames.
    /// </summary>
    private static SoundClip HalfSecond(string name) => Synth.Clip(name, Synth.Tone(Waveform.Sine, 440, 0.5));

    [Fact]
    public void A_player_plays_its_clip_at_its_pitch_and_stays_playing_for_the_length_over_the_pitch()
    {
        using var host = HeadlessHost.Create(frameStep: 0.05);
        var player = host.AddNode<SoundPlayer>("token");
        player.Clip = HalfSecond("slide");
        // Pitch 2 halves the playing time: 0.5 s / 2 = 0.25 s. The checks at 0.2 s and 0.3 s lie
        // on either side of that.
        player.Pitch = 2f;
        host.AdvanceFrames(1);

        player.Play();
        Assert.True(player.IsPlaying);
        host.Advance(0.2);
        Assert.True(player.IsPlaying);
        host.Advance(0.1);
        Assert.False(player.IsPlaying);

        var played = Assert.Single(host.PlayedSounds);
        // The single frame advanced before Play explains the recorded frame 1.
        Assert.Equal(("slide", 2f, 1L), (played.Clip, played.Pitch, played.Frame));
    }

    [Fact]
    public void One_shots_overlap_the_player_stop_ends_only_its_own_clip_and_a_looping_clip_plays_until_stopped()
    {
        using var host = HeadlessHost.Create();
        var player = host.AddNode<SoundPlayer>("ring");
        player.Clip = HalfSecond("tick");
        player.Loop = true;
        player.Play();
        player.PlayOneShot(HalfSecond("select"));

        // Two seconds are four lengths of the looping clip, yet it is listed once below: a repeat
        // is not a new sound. The one-shot has run out by then, so Stop has one voice to end.
        host.Advance(2);
        Assert.True(player.IsPlaying);
        player.Stop();

        Assert.False(player.IsPlaying);
        Assert.Equal(["tick", "select"], host.PlayedSounds.Select(p => p.Clip));
        Assert.Single(host.AudioSink.StoppedVoices);
    }

    [Fact]
    public void The_master_volume_reaches_every_sound_and_an_inactive_player_is_silent()
    {
        using var host = HeadlessHost.Create();
        var player = host.AddNode<SoundPlayer>("bar");
        player.Volume = 0.5f;
        host.Audio.MasterVolume = 0.5f;
        player.PlayOneShot(HalfSecond("yourTurn"));
        // A master volume of zero still records the sound, with volume 0. An inactive player
        // records nothing, so three calls leave two entries; the first is 0.5 * 0.5 = 0.25.
        host.Audio.MasterVolume = 0f;
        player.PlayOneShot(HalfSecond("yourTurn"));
        player.Node.SetActive(false);
        host.Audio.MasterVolume = 1f;
        player.PlayOneShot(HalfSecond("yourTurn"));

        Assert.Equal([0.25f, 0f], host.PlayedSounds.Select(p => p.Volume));
    }

    [Fact]
    public void A_clip_becomes_a_complete_sixteen_bit_mono_wav_file()
    {
        // The samples cover silence, both limits and an overload. Full scale is 32767 on both
        // sides, so -1 becomes -32767 and not -32768, and 2 is clamped to 1 instead of wrapping
        // round to a negative number.
        var clip = Synth.Clip("c", [0f, 1f, -1f, 2f]);

        var wav = clip.ToWav();

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The size field of a RIFF file leaves out the first eight bytes, the tag and the field
        // itself. The sample data starts at byte 44, and four samples of two bytes make the 8 data
        // bytes checked below.
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));                         // channels
        Assert.Equal(SoundClip.DefaultSampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));                         // data bytes
        Assert.Equal([0, short.MaxValue, -short.MaxValue, short.MaxValue],
            Enumerable.Range(0, 4).Select(i => (int)BitConverter.ToInt16(wav, 44 + 2 * i)));
    }

    [Fact]
    public void Synthesized_tones_stay_within_range_and_mixing_lines_parts_up_at_their_offsets()
    {
        var tone = Synth.Tone(Waveform.Square, 300, 600, 0.2, volume: 0.8f);
        Assert.Equal((int)(0.2 * SoundClip.DefaultSampleRate), tone.Length);
        Assert.All(tone, s => Assert.InRange(s, -0.8f, 0.8f));
        Assert.Equal(0f, tone[0]);          // the envelope opens from silence
        // The same arguments must give the same samples, so a generated clip can be compared
        // between runs.
        Assert.Equal(tone, Synth.Tone(Waveform.Square, 300, 600, 0.2, volume: 0.8f));

        // The second part starts at 0.5 s and lasts 0.1 s, so the mix is 0.6 s long; the gap
        // between the parts counts towards the length.
        var mix = Synth.Mix((Synth.Tone(Waveform.Sine, 440, 0.1), 0), (Synth.Tone(Waveform.Noise, 0, 0.1), 0.5));
        Assert.Equal((int)(0.6 * SoundClip.DefaultSampleRate), mix.Length);
        Assert.All(mix, s => Assert.InRange(s, -1f, 1f));
    }

    [Fact]
    public void The_library_makes_a_clip_once_on_first_use()
    {
        var library = new SoundLibrary();
        var made = 0;
        // Registering hands over a recipe, not a clip. The counter shows that two requests run it
        // once and share the same clip object.
        library.Register("clear", () =>
        {
            made++;
            return HalfSecond("clear");
        });

        Assert.Same(library.Require("clear"), library.Require("clear"));
        Assert.Equal(1, made);
        // Get answers an unknown name with null, so callers have to check for it.
        Assert.Null(library.Get("missing"));
    }
}
