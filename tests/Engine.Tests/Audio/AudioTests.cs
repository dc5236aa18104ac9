/*
 * Starts one clip by PlayOnStart, Play and PlayOneShot on a headless host and expects a single
 * audio log line for all three.
 */
using HotBag.Engine.Assets;
using HotBag.Engine.Audio;
using HotBag.Engine.Hosting;

namespace HotBag.Engine.Tests.Audio;

public sealed class AudioTests
{
    [Fact]
    public void Without_a_sound_device_clips_play_silently_with_one_log_line()
    {
        using var host = new HeadlessHost();
        var source = new GameObject(host.Game, "Sfx").AddComponent<AudioSource>();
        // Three bytes are no valid WAV file, so a decode that logged an error would fail the test.
        source.Clip = new AudioClip("hit", AudioFormat.Wav, [1, 2, 3]);
        source.PlayOnStart = true;
        host.RunFrame();
        source.Play();
        source.PlayOneShot(source.Clip);

        Assert.False(source.IsPlaying);
        Assert.Single(host.Capture.Lines, l => l.StartsWith("audio:", StringComparison.Ordinal));
        Assert.Empty(host.Capture.Errors);
    }
}
